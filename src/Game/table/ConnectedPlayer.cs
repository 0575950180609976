using System.Numerics;
using Engine;
using Multiplayer;
using Game.Ui;

namespace Game.Table;

/// <summary>The connected-players list of the table scene; a scene object with a fixed network view.</summary>
public sealed class ConnectedPlayer : Behaviour
{
    public ObjectTemplate? CurrentPlayer_TEMPLATE;
    public Entity? CurrentPlayers_GRID;

    public NetworkView? View => GetComponent<NetworkView>();

    /// <summary>The local player's own row: "YOU: " and the name, in green.</summary>
    public void AddLocalPlayer()
    {
        var label = AddRow("YOU: " + (TableText.Client(Device)?.NickName ?? ""));
        if (label != null) label.Color = UiTheme.Highlight;
    }

    [RemoteCall]
    public void UpdatePlayerList(string name) => AddRow(name);

    /// <summary>Removes every row whose text is exactly <paramref name="name"/>.</summary>
    public void RemovePlayerList(string name)
    {
        if (CurrentPlayers_GRID == null) return;
        foreach (var label in CurrentPlayers_GRID.GetComponentsInChildren<Label>(includeInactive: true))
            if (label.Text == name && label.Transform.Parent is { } row && row.Entity != CurrentPlayers_GRID) row.Entity.Destroy();
    }

    private Label? AddRow(string text)
    {
        if (CurrentPlayer_TEMPLATE == null || !Device.Templates.Contains(CurrentPlayer_TEMPLATE.Name)) return null;
        var row = Device.Templates.Create(CurrentPlayer_TEMPLATE.Name, Vector3.Zero);
        if (CurrentPlayers_GRID != null) row.Transform.SetParent(CurrentPlayers_GRID.Transform, keepWorld: false);
        var label = row.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) label.Text = text;
        return label;
    }
}
