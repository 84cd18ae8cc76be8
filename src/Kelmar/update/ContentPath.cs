namespace tulka;

/// <summary>
/// Guards the content folder against file names taken from downloaded lists: a version list or a disk
/// header is outside input, and a name like "../x" or "/etc/x" must never become a path we write to.
/// </summary>
internal static class ContentPath
{
    /// <summary>
    /// Checks that <paramref name="name"/> is a relative file name that stays inside any folder it is
    /// joined to: not empty, not rooted, no drive prefix, no ".." segment, no NUL character.
    /// </summary>
    /// <exception cref="InvalidDataException">naming the file name and <paramref name="source"/>.</exception>
    public static void CheckName(string name, string source)
    {
        if (!IsSafeName(name))
            throw new InvalidDataException(
                $"Refused file name \"{name}\" in {source}: a content file name must be a relative path inside the content folder.");
    }

    /// <summary>True when <paramref name="name"/> passes <see cref="CheckName"/>.</summary>
    public static bool IsSafeName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0')) return false;
        if (name[0] is '/' or '\\' || Path.IsPathRooted(name)) return false;
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return false;
        foreach (var segment in name.Split('/', '\\'))
            if (segment == "..") return false;
        return true;
    }

    /// <summary>
    /// Checks that <paramref name="name"/> can be one path component (a temporary file is named by the
    /// expected hash text): not empty, no separator, not "." or "..".
    /// </summary>
    public static void CheckComponent(string name, string source)
    {
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0', ':']) >= 0)
            throw new InvalidDataException(
                $"Refused file name \"{name}\" in {source}: it must be a single file name.");
    }

    /// <summary>
    /// "{dir}/{name}" after checking the name and that the full path lies under <paramref name="dir"/>.
    /// </summary>
    public static string Join(string dir, string name, string source)
    {
        CheckName(name, source);
        string path = $"{dir.TrimEnd('/', '\\')}/{name}";
        string root = Path.GetFullPath(string.IsNullOrEmpty(dir) ? "." : dir);
        string full = Path.GetFullPath(path);
        string rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new InvalidDataException(
                $"Refused file name \"{name}\" in {source}: it resolves outside the content folder {root}.");
        return path;
    }
}
