namespace Corsavel.Game;

/// <summary>The names of the live event's preference keys. Each read keeps its own default.</summary>
public static class eventPrefs
{
    /// <summary>"1" while both clue lists show the live board (set from the server's variables).</summary>
    public const string LiveBoard = "ableToSeeLiveEventClues";
}
