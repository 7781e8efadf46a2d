using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.UI;

/// <summary>
/// Places the UI elements of its object's children in a grid, in child order, row by row:
/// the first at <see cref="First"/>, each next one <see cref="Step"/>.X further along, and a
/// new row every <see cref="Columns"/> children, <see cref="Step"/>.Y further on. Laid out once,
/// as the scene comes to life, so a list of buttons made from files needs no positions of its own.
/// </summary>
public sealed class GridLayout : Component
{
    public int Columns = 4;
    public Vector2 First;
    public Vector2 Step = new(100f, 100f);

    protected override void OnCreated()
    {
        var columns = Math.Max(1, Columns);
        var index = 0;
        foreach (var child in GameObject.Children)
        {
            if (child.GetComponent<UiElement>() is not { } element)
            {
                continue;
            }

            element.Position = First + new Vector2(index % columns * Step.X, index / columns * Step.Y);
            index++;
        }
    }
}
