/*
 * Reads save.json, a path relative to the working directory, through System.IO.File.
 */
namespace ReadsFiles;

public static class SaveGame
{
    public static string Load() => System.IO.File.ReadAllText("save.json");
}
