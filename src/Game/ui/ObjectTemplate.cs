namespace Game.Ui;

/// <summary>An object template by name, with the template's own position (the seat's spawn spot is derived from it).</summary>
public sealed record ObjectTemplate(string Name, Vector3 Position);
