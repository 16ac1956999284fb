namespace Vumo.Game.Replays;

/// <summary>A recorded game's file as a program read it, to open the game with.</summary>
/// <param name="Source">Where it came from, for the log (a setting and a path).</param>
/// <param name="Bytes">The file's bytes, not yet decoded.</param>
public sealed record RecordedGame(string Source, byte[] Bytes);
