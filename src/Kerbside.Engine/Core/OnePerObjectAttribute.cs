namespace Kerbside.Engine.Core;

/// <summary>
/// A component that works alone: one to an object. A second copy would do its work twice (two
/// engine hums, two drivers, every hit counted twice), so a scene file that adds one is refused
/// when it is read, naming the file, line and object.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class OnePerObjectAttribute : Attribute
{
}
