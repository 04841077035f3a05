namespace Redline.Engine.Rendering;

/// <summary>
/// Everything one engine shows, as the window backend reads it each frame: cameras, mesh renderers, lights,
/// particle systems and UI canvases (each registers itself while enabled), the render settings, the quality
/// level and the size of the screen. Headless runs keep it up to date too, so game code can read it anywhere.
/// </summary>
public sealed class RenderWorld
{
    private int qualityLevel = QualitySettings.DefaultLevel;

    public List<Camera> Cameras { get; } = new();
    public List<MeshRenderer> Renderers { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<ParticleSystem> ParticleSystems { get; } = new();
    public List<UI.Canvas> Canvases { get; } = new();
    public List<Landscape.Terrain> Terrains { get; } = new();

    /// <summary>
    /// Takes a renderer that stops showing off <see cref="Renderers"/>, the rest kept in order. The list holds every
    /// part of every vehicle out on the road, so it is searched by reference, from the end, where the parts of the
    /// latest vehicles to come are, rather than through each renderer's equality.
    /// </summary>
    internal void Leave(MeshRenderer renderer)
    {
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Renderers);
        for (int i = list.Length - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], renderer))
            {
                Renderers.RemoveAt(i);
                return;
            }
    }

    /// <summary>The scene's UI event system while one is enabled.</summary>
    public UI.EventSystem? EventSystem { get; internal set; }

    public RenderSettingsData Settings { get; } = new();

    /// <summary>Window size in pixels (1280 x 720 headless); the window backend sets it every frame.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Where the next drawn frame is to be saved as a photo (the 3D view without the UI), or null.</summary>
    public string? PhotoRequest { get; private set; }

    /// <summary>Asks for the next drawn frame's 3D view, without the UI, as a PNG at <paramref name="path"/>; the host logs where it went.</summary>
    public void RequestPhoto(string path) => PhotoRequest = path;

    /// <summary>The host takes the pending photo request, if any, and clears it.</summary>
    public string? TakePhotoRequest()
    {
        var path = PhotoRequest;
        PhotoRequest = null;
        return path;
    }

    /// <summary>A new file name in the player's screenshots folder (the pictures folder's "Redline"), for a shot of <paramref name="kind"/>.</summary>
    public static string NewPicturePath(string kind)
    {
        var pictures = System.Environment.GetFolderPath(System.Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pictures)) pictures = System.IO.Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), "Pictures");
        return System.IO.Path.Combine(pictures, "Redline", $"Redline-{kind}-{System.DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    public int QualityLevel
    {
        get => qualityLevel;
        set => qualityLevel = System.Math.Clamp(value, 0, QualitySettings.Levels.Count - 1);
    }

    public QualityLevel Quality => QualitySettings.Levels[qualityLevel];

    /// <summary>The sun: <see cref="RenderSettingsData.Sun"/> if it is enabled, else the first enabled light.</summary>
    public Light? Sun
    {
        get
        {
            var s = Settings.Sun;
            if (s is not null && !s.IsDestroyed && s.IsActiveAndEnabled) return s;
            return Lights.Count > 0 ? Lights[0] : null;
        }
    }

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras)
                if (c.CompareTag("MainCamera")) return c;
            return Cameras.Count > 0 ? Cameras[0] : null;
        }
    }
}

/// <summary>The screen of the running engine.</summary>
public static class Screen
{
    public static int Width => GameEngine.Require().Graphics.ScreenWidth;
    public static int Height => GameEngine.Require().Graphics.ScreenHeight;
}
