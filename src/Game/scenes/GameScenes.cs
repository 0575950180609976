using Engine;

namespace Game.Scenes;

/// <summary>Registers the card game's scenes: the menu (0) and the table (1).</summary>
public static class GameScenes
{
    public static void RegisterAll(Device device)
    {
        MenuScene.Register(device);
        device.Scenes.Register(TableScene.BuildIndex, TableScene.Name, TableScene.Build);
        CourseScene.Register(device);
    }
}
