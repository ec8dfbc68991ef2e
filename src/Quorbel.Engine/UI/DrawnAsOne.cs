namespace Quorbel.Engine;

/// <summary>
/// Marks a subtree of pictures that is drawn as one: a renderer may paint the pictures under this
/// object together into a single picture at the size it is shown, and draw that instead until one of
/// them changes. The object's own look is drawn as usual.
/// </summary>
public sealed class DrawnAsOne : Component
{
}
