using System.Diagnostics;
using System.Reflection;

namespace Redline.Engine;

/// <summary>
/// Facts about the running game that come from the build (identifier, "major.minor" version, product name), and
/// opening links in the desktop's browser.
/// </summary>
public static class Application
{
    // The executable's build names the game; anything else that hosts the engine (a test runner) keeps the defaults.
    static Application()
    {
        var entry = Assembly.GetEntryAssembly();
        if (entry is not null && entry.GetCustomAttributes<AssemblyMetadataAttribute>().Any(m => m.Key == "ApplicationIdentifier")) ReadFrom(entry);
    }

    /// <summary>The store identifier of the game, as in its store link.</summary>
    public static string Identifier { get; private set; } = "com.redline.motorbike";

    /// <summary>"major.minor".</summary>
    public static string Version { get; private set; } = "0.1";

    public static string ProductName { get; private set; } = "Redline";

    /// <summary>
    /// Takes the facts from the executable's build: its product name, its version and the assembly metadata
    /// "ApplicationIdentifier". Facts the build does not give keep their defaults.
    /// </summary>
    public static void ReadFrom(Assembly assembly)
    {
        if (assembly.GetCustomAttribute<AssemblyProductAttribute>()?.Product is { Length: > 0 } product) ProductName = product;
        if (assembly.GetName().Version is { } v) Version = $"{v.Major}.{v.Minor}";
        foreach (var m in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (m.Key == "ApplicationIdentifier" && !string.IsNullOrEmpty(m.Value)) Identifier = m.Value;
    }

    /// <summary>Ends the game after this frame (the profile is saved as the engine shuts down).</summary>
    public static void Quit() => GameEngine.Require().RequestQuit();

    /// <summary>Opens a link in the desktop's browser (see <see cref="LinkOpener"/>); refused or failed links are logged.</summary>
    public static void OpenURL(string url) => LinkOpener.Open(url);
}

/// <summary>
/// The one way the game opens links. Only http, https and market links pass; a market link such as
/// <c>market://details?id=ID</c> becomes the store's web page for the same query. The link is handed to the desktop's
/// opener as a single argument, never through a shell, and failures are logged.
/// </summary>
public static class LinkOpener
{
    public const string StoreWebPage = "https://play.google.com/store/apps/";

    /// <summary>The address to open for <paramref name="link"/>, or null when the link is refused.</summary>
    public static string? Resolve(string? link)
    {
        if (string.IsNullOrWhiteSpace(link)) return null;
        foreach (char c in link)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return null;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return null;
        switch (uri.Scheme)
        {
            case "http" or "https":
                return string.IsNullOrEmpty(uri.Host) ? null : uri.AbsoluteUri;
            case "market":
                // market://details?id=com.example -> the store's web page for details?id=com.example
                string page = uri.Host;
                if (page.Length == 0 || uri.Query.Length <= 1) return null;
                foreach (char c in page)
                    if (!char.IsAsciiLetter(c)) return null;
                return StoreWebPage + page + uri.Query;
            default:
                return null;
        }
    }

    /// <summary>How the desktop's opener is started for an address that passed <see cref="Resolve"/>.</summary>
    public static ProcessStartInfo StartInfo(string address)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo("rundll32.exe");
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        info.ArgumentList.Add(address);
        info.UseShellExecute = false;
        return info;
    }

    /// <summary>Opens <paramref name="link"/> if it passes the filter; returns whether the opener was started.</summary>
    public static bool Open(string? link)
    {
        var address = Resolve(link);
        if (address is null)
        {
            Log.Warn($"Link refused (only http, https and market links open): '{link}'.");
            return false;
        }
        try
        {
            using var process = Process.Start(StartInfo(address));
            if (process is null) Log.Warn($"Could not open '{address}': the opener did not start.");
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warn($"Could not open '{address}': {e.Message}");
            return false;
        }
    }
}
