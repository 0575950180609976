namespace Game.Lobby;

/// <summary>
/// Text the menu puts into its fields on every visit (from the command line): the name into the name field and
/// the room into the join field. The player still confirms, and can change both; nothing is stored.
/// </summary>
public sealed record MenuPrefill(string? Name, string? Room);
