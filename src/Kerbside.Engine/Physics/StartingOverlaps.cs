using Kerbside.Engine.Core;
using nkast.Aether.Physics2D.Dynamics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Solid shapes of a loaded scene that overlap where the file places them, at least one of them on
/// a moving body: on the first step they fly apart, or, piled on one spot, they cost every step far
/// more than they would side by side. Found with the library's own shapes, in a world of its own.
/// </summary>
internal static class StartingOverlaps
{
    /// <summary>
    /// The pairs, by object, in scene order. Objects under different hidden branches (two levels'
    /// courses in one scene) are never shown together, so only pairs that can be are counted: in
    /// the same hidden branch, or either one shown from the start.
    /// </summary>
    public static List<(GameObject A, GameObject B)> Find(Scene scene)
    {
        var world = new World(default(nkast.Aether.Physics2D.Common.Vector2));
        world.ContactManager.ContactFilter = (a, b) => !PhysicsWorld.Crowded(a.Body) && !PhysicsWorld.Crowded(b.Body);
        var shapes = new ShapeBuilder(_ => { });
        var bodies = new Dictionary<GameObject, PhysicsBody>();
        var order = new Dictionary<GameObject, int>();
        // The scene is built but not started, so its objects are found from its roots down.
        var waiting = new Stack<GameObject>();
        for (var i = scene.Roots.Count - 1; i >= 0; i--)
        {
            waiting.Push(scene.Roots[i]);
        }

        while (waiting.TryPop(out var gameObject))
        {
            order[gameObject] = order.Count;
            for (var i = gameObject.Children.Count - 1; i >= 0; i--)
            {
                waiting.Push(gameObject.Children[i]);
            }

            foreach (var component in gameObject.Components)
            {
                if (component is Collider { IsTrigger: false, Enabled: true } collider)
                {
                    Add(collider, world, shapes, bodies);
                }
            }
        }

        foreach (var body in bodies.Values)
        {
            body.PullFromScene();
        }

        // A step too short to move anything: the library pairs the shapes and finds which touch.
        world.Step(1e-9f);
        var found = new List<(GameObject A, GameObject B)>();
        for (var contact = world.ContactList.Next; contact != world.ContactList; contact = contact.Next)
        {
            if (!contact.IsTouching || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor)
            {
                continue;
            }

            var a = ((PhysicsBody)contact.FixtureA.Body.Tag).Owner;
            var b = ((PhysicsBody)contact.FixtureB.Body.Tag).Owner;
            var branchA = HiddenBranch(a);
            var branchB = HiddenBranch(b);
            if (branchA is null || branchB is null || branchA == branchB)
            {
                found.Add(order[a] <= order[b] ? (a, b) : (b, a));
            }
        }

        found.Sort((x, y) => order[x.A] != order[y.A] ? order[x.A].CompareTo(order[y.A]) : order[x.B].CompareTo(order[y.B]));
        return found;
    }

    private static void Add(Collider collider, World world, ShapeBuilder shapes, Dictionary<GameObject, PhysicsBody> bodies)
    {
        var rigidbody = PhysicsWorld.OwningRigidbody(collider.GameObject);
        var owner = rigidbody?.GameObject ?? collider.GameObject;
        if (!bodies.TryGetValue(owner, out var body))
        {
            body = new PhysicsBody(null, world.CreateBody(default, 0f, rigidbody is null ? BodyType.Static : BodyType.Dynamic), owner, rigidbody);
            bodies.Add(owner, body);
        }

        body.Colliders.Add(collider);
        shapes.Build(collider, body);
    }

    // The highest hidden object on the way to the root, or null for an object shown from the start.
    private static GameObject? HiddenBranch(GameObject gameObject)
    {
        GameObject? hidden = null;
        for (var current = gameObject; current is not null; current = current.Parent)
        {
            if (!current.ActiveSelf)
            {
                hidden = current;
            }
        }

        return hidden;
    }
}
