namespace RuaLivre.Engine;

/// <summary>Plain reasons for a file the game could not write.</summary>
public static class WritePaths
{
    /// <summary>Names the file that stands where a folder should be, else the system's own message.</summary>
    public static string Explain(string path, Exception e)
    {
        try
        {
            for (var dir = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
                if (File.Exists(dir)) return $"{dir} is a file, so no folder can be made in it";
            if (Directory.Exists(path)) return $"{path} is a folder";
        }
        catch (Exception inner) when (inner is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        return e.Message;
    }
}
