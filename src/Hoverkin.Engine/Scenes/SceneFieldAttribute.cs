namespace Hoverkin.Engine.Scenes;

/// <summary>
/// A public property that scene files read and write as if it were a public field: for values whose setter must
/// notice an edit (a collider's size, for one) rather than be polled for it.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public sealed class SceneFieldAttribute : Attribute
{
}
