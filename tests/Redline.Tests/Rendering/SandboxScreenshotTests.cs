using Raylib_cs;

namespace Redline.Tests.Rendering;

/// <summary>Runs only when REDLINE_SCREENSHOT names a picture of the Sandbox taken in the window (the CI window check does so).</summary>
public sealed class ScreenshotFactAttribute : FactAttribute
{
    public const string Variable = "REDLINE_SCREENSHOT";

    public ScreenshotFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) Skip = $"no window screenshot ({Variable} is not set)";
    }
}

/// <summary>
/// Checks the pixels of a Sandbox screenshot: sky at the top, lit and shaded geometry in the middle, and the HUD's
/// title text (light glyphs on its dark panel) at the top left. Regions are fractions of the picture, so any window
/// size works.
/// </summary>
public class SandboxScreenshotTests
{
    private readonly record struct Region(float X0, float Y0, float X1, float Y1);

    [ScreenshotFact]
    public void The_sandbox_shows_sky_lit_geometry_and_hud_text()
    {
        var path = Environment.GetEnvironmentVariable(ScreenshotFactAttribute.Variable)!;
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        try { Assert.Empty(Problems(image)); }
        finally { Raylib.UnloadImage(image); }
    }

    [Theory]
    [InlineData(110, 150, 230)] // all sky
    [InlineData(0, 0, 0)]       // nothing drawn
    [InlineData(80, 160, 70)]   // all ground
    public void A_picture_without_the_sandbox_in_it_fails_the_check(byte r, byte g, byte b)
    {
        var image = Raylib.GenImageColor(1280, 720, new Color(r, g, b, (byte)255));
        try { Assert.NotEmpty(Problems(image)); }
        finally { Raylib.UnloadImage(image); }
    }

    private static List<string> Problems(Image image)
    {
        var problems = new List<string>();
        if (image.Width < 320 || image.Height < 200) problems.Add($"picture is {image.Width}x{image.Height}");

        // Sky: the top band away from the title panel is light and blue.
        var sky = Pixels(image, new Region(0.45f, 0.03f, 0.95f, 0.2f));
        int notSky = sky.Count(c => !(c.B > c.R && c.B > 150));
        if (notSky > 0) problems.Add($"{notSky} pixels of the top band are not sky");

        // Geometry: the middle band holds green ground and grey road, and its brightness varies (light and shadow).
        var middle = Pixels(image, new Region(0.05f, 0.45f, 0.95f, 0.75f));
        float greenShare = middle.Count(c => c.G > c.R + 20 && c.G > c.B + 20) / (float)middle.Count;
        if (greenShare < 0.15f) problems.Add($"only {greenShare:P0} of the middle is ground");
        var brightness = middle.Select(c => (c.R + c.G + c.B) / 3).ToArray();
        if (brightness.Max() - brightness.Min() <= 80) problems.Add("the middle is flat: no lit geometry");

        // HUD: the title panel is dark with many near-white text pixels on it.
        var title = Pixels(image, new Region(0.03f, 0.04f, 0.3f, 0.1f));
        int light = title.Count(c => c.R > 200 && c.G > 200 && c.B > 200);
        int dark = title.Count(c => c.R + c.G + c.B < 240);
        if (light <= title.Count / 20) problems.Add($"only {light} light pixels in the title");
        if (dark <= title.Count / 3) problems.Add($"only {dark} dark pixels behind the title");
        return problems;
    }

    private static List<Color> Pixels(Image image, Region r)
    {
        var list = new List<Color>();
        int x0 = (int)(r.X0 * image.Width), x1 = (int)(r.X1 * image.Width);
        int y0 = (int)(r.Y0 * image.Height), y1 = (int)(r.Y1 * image.Height);
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2) list.Add(Raylib.GetImageColor(image, x, y));
        return list;
    }
}
