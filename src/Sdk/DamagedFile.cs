using System.Globalization;

namespace Sdk;

/// <summary>Keeps a damaged file aside as "NAME.corrupt-TIME" (as the host does with its own files) before it is replaced.</summary>
public static class DamagedFile
{
    /// <summary>The name the file now has, or null when it was not there or could not be moved (<paramref name="why"/> says why).</summary>
    public static string? SetAside(string path, out string? why)
    {
        why = null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            if (!File.Exists(path)) return null;
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }
}
