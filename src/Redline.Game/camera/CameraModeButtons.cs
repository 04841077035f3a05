using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;

namespace Redline.Game.Cameras;

/// <summary>Lights the HUD's button of the camera view that is active and dims the others, every frame after the camera has switched.</summary>
public sealed class CameraModeButtons : Behaviour
{
    public static readonly Color Active = new(1f, 0.62f, 0.1f, 0.9f);
    public static readonly Color Inactive = new(0.12f, 0.14f, 0.18f, 0.6f);

    public CameraController? camera;

    /// <summary>One button image per view, indexed by <see cref="CameraController.ModeEnum"/>.</summary>
    public Image?[] buttons = [];

    protected override void LateUpdate()
    {
        if (camera == null) return;
        int active = (int)camera.m_prevMode;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i] is { } image) image.Color = i == active ? Active : Inactive;
    }
}
