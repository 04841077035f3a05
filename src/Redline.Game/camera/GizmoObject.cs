using Redline.Engine;
using Redline.Engine.Rendering;

namespace Redline.Game.Cameras;

/// <summary>
/// An authoring marker for placing viewpoints: in a scene editor it stands for a short ray along the object's forward
/// axis and a cube of edge <see cref="GSize"/> in <see cref="GColor"/>. It does nothing while the game runs.
/// </summary>
public sealed class GizmoObject : Component
{
    public Color GColor = Color.White;
    public float GSize = 1f;
}
