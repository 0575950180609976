using Engine;

namespace Game.Scenes;

/// <summary>Registers the card game's scenes: the menu (0) and the table (1).</summary>
public static class GameScenes
{
    public static void RegisterAll(Device device)
    {
        device.Scenes.Register(MenuPlaceholderScene.BuildIndex, MenuPlaceholderScene.Name, MenuPlaceholderScene.Build);
        device.Scenes.Register(TableScene.BuildIndex, TableScene.Name, TableScene.Build);
    }
}
