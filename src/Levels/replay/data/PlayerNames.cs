namespace Sources.Replay.Data;

/// <summary>The names a player may go by: what the game's name field takes, so every other way in takes the same.</summary>
public static class PlayerNames
{
    /// <summary>The most characters a name has.</summary>
    public const int MaxLength = 16;

    /// <summary>What a refused name is told, in the words a player or operator reads.</summary>
    public const string Rule = "a player's name is 1 to 16 letters A-Z, a-z or digits";

    /// <summary>True for a name of 1 to <see cref="MaxLength"/> ASCII letters and digits.</summary>
    public static bool IsValid(string? name) =>
        name is { Length: > 0 and <= MaxLength } && name.All(char.IsAsciiLetterOrDigit);
}
