using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Draws its object's mesh with a material. The scene sets the shared material; a component that
/// wants to colour just this object asks for <see cref="GetInstanceMaterial"/>, which makes a
/// private copy on first use and draws with it from then on.
/// </summary>
public sealed class MeshRenderer : Component
{
    /// <summary>A primitive ("box", "plane", "cylinder", "cone", "sphere") or a model of content/models.</summary>
    public Mesh? Mesh;

    /// <summary>The shared material: a colour set on it shows on every object that uses it, in every scene of the run.</summary>
    public Material? Material;

    /// <summary>Puts a soft dark blob on the ground under the object (cars, cones, props).</summary>
    public bool CastShadow;

    private Material? _instance;

    /// <summary>
    /// 1 drawn solid; less, see-through: the driving camera fades what stands between it and the
    /// car, and brings it back once the way is clear.
    /// </summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>The material drawn this frame: the object's own copy once it has one, else the shared one.</summary>
    public Material? DrawnMaterial => _instance ?? Material;

    public bool HasInstanceMaterial => _instance is not null;

    /// <summary>This object's own copy of the material, made on the first call; changing it leaves the shared one alone.</summary>
    public Material? GetInstanceMaterial()
    {
        if (_instance is null && Material is not null)
        {
            _instance = Material.Instantiate();
        }

        return _instance;
    }
}
