namespace Marrowlake.Game.Core;

/// <summary>
/// Which level the level editor opens, set as an app service before its scene loads: the file named by
/// <c>--edit</c>, or a made level by name (the My levels page). Without one the editor starts a fresh level.
/// </summary>
public sealed record EditorRequest(string? File, string? MadeName = null);
