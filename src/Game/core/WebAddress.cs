using Engine;

/// <summary>The one check for web addresses taken from scene values and settings before they are opened.</summary>
public static class WebAddress
{
    /// <summary>The address in absolute form when it is an absolute http or https address with a host, else null.</summary>
    public static string? Http(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return null;
        if ((u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(u.Host)) return null;
        return u.AbsoluteUri;
    }

    /// <summary>Opens an http(s) address; anything else is logged and refused. An empty address does nothing.</summary>
    public static bool OpenHttp(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        var safe = Http(url);
        if (safe == null)
        {
            Debug.LogWarning($"Refused to open '{url}': not an http or https address");
            return false;
        }
        Application.OpenURL(safe);
        return true;
    }
}
