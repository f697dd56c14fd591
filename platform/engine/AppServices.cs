using System.Diagnostics;

namespace FactoryRescue.Platform.Engine;

/// <summary>What the host does with a link or a quit request.</summary>
public interface IAppBackend
{
    /// <summary>Hands an already-checked link to the desktop. Returns false on failure.</summary>
    bool Open(Uri link);
    void Quit();
}

/// <summary>Opening links and quitting. Only http, https and the store's own scheme are opened.</summary>
public sealed class AppServiceHub
{
    public const string StoreScheme = "market";
    readonly Engine engine;

    internal AppServiceHub(Engine engine, IAppBackend backend)
    {
        this.engine = engine;
        Backend = backend;
    }

    public IAppBackend Backend { get; set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Opens a link if it is a well-formed http, https or store link; anything else is refused and logged.</summary>
    public bool OpenLink(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            engine.Logger.Warning($"Refused to open link '{url}': not an absolute link.");
            return false;
        }
        if (uri.Scheme == StoreScheme)
        {
            // The desktop has no store app: its web page stands in.
            var web = StoreWebForm(uri);
            if (web is null)
            {
                engine.Logger.Warning($"Refused to open link '{url}': store link without an app id.");
                return false;
            }
            uri = web;
        }
        else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            engine.Logger.Warning($"Refused to open link '{url}': scheme '{uri.Scheme}' is not allowed.");
            return false;
        }
        bool ok = Backend.Open(uri);
        if (!ok) engine.Logger.Warning($"Could not open link {uri.AbsoluteUri}.");
        return ok;
    }

    Uri? StoreWebForm(Uri store)
    {
        var query = store.Query.TrimStart('?');
        string? id = null;
        foreach (var part in query.Split('&'))
            if (part.StartsWith("id=", StringComparison.Ordinal)) id = Uri.UnescapeDataString(part[3..]);
        if (string.IsNullOrEmpty(id)) return null;
        var basePage = engine.Settings.GetString("links.storeWebPage", "https://store.example.com/apps/details?id=");
        return Uri.TryCreate(basePage + Uri.EscapeDataString(id), UriKind.Absolute, out var web)
            && (web.Scheme == Uri.UriSchemeHttps || web.Scheme == Uri.UriSchemeHttp) ? web : null;
    }

    /// <summary>Ends the game loop after this frame; preferences are flushed first.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        engine.Prefs.Flush();
        Backend.Quit();
    }
}

/// <summary>Records links instead of opening them (tests and the headless host).</summary>
public sealed class RecordingAppBackend : IAppBackend
{
    public List<string> OpenedLinks { get; } = new();
    public int QuitCount { get; private set; }
    public bool Open(Uri link) { OpenedLinks.Add(link.AbsoluteUri); return true; }
    public void Quit() => QuitCount++;
}

/// <summary>The desktop: links go to xdg-open as a single argument, never through a shell.</summary>
public sealed class DesktopAppBackend : IAppBackend
{
    public Action? OnQuit { get; set; }

    public bool Open(Uri link)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(link.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"xdg-open failed: {e.Message}");
            return false;
        }
    }

    public void Quit() => OnQuit?.Invoke();
}

/// <summary>Links and quitting for the running engine.</summary>
public static class AppServices
{
    public static bool OpenLink(string? url) => Engine.Require().App.OpenLink(url);
    public static void Quit() => Engine.Require().App.Quit();
}
