using Kelmar.Core;

namespace HotUpdateScripts;

/// <summary>Entry point: the bootstrap calls <see cref="RunGame"/> once the game scene is loaded and its bindings are active.</summary>
public static class Program
{
    /// <summary>Starts the game on the table the scene declared.</summary>
    public static void RunGame()
    {
        Loom.Initialize(); // the dispatcher's object is made here, on the main thread, before workers use it
        Language.UseSupported();
        var table = GameTable.Instance;
        if (table == null)
        {
            Log.PrintError("HotUpdateScripts: the game scene has no GameTable binding");
            return;
        }
        Log.Print("HotUpdateScripts: RunGame");
        TextsCover.ShowUntilTextsReady(table);
        table.NewGame();
    }
}
