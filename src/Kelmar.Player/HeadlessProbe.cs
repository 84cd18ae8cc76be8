using Vosta;

namespace Kelmar.Player;

/// <summary>Counts the frames it is updated in; the headless run checks it to know the scene really ran.</summary>
public sealed class HeadlessProbe : Corvane
{
    /// <summary>Updates counted since the scene started.</summary>
    public static int Updates { get; private set; }

    void Awake() => Updates = 0;
    void Update() => Updates++;
}
