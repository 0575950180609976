/*
 * Loads the menu scene on a single device and checks the CardManager living there: the card ids it
 * writes to the device's preferences, and its survival across scene loads. Both tests start from
 * MenuDevice, which registers scenes and templates before loading and then runs one frame.
 */
using Game.Table;
using Engine;
using Game.Scenes;

namespace Game.Tests.Table;

/// <summary>The persistent card manager and the local player's drawn card set, on one device.</summary>
public sealed class CardManagerTests
{
    private static Device MenuDevice()
    {
        var device = new Device(new DeviceOptions { Name = "solo", RandomSeed = 7 });
        GameScenes.RegisterAll(device);
        GameTemplates.RegisterAll(device);
        device.Scenes.LoadSceneNow(MenuScene.BuildIndex);
        device.RunFrame(1 / 30f);
        return device;
    }

    [Fact]
    public void EachRefreshStoresThirteenNewDistinctIdsBelowFiftyOne()
    {
        var device = MenuDevice();
        var manager = CardManager.InstanceOn(device)!;
        var first = device.Preferences.GetIntArray(CardManager.PlayerCardsKey);
        Assert.Equal(13, first.Distinct().Count());
        Assert.All(first, id => Assert.InRange(id, 0, 50));
        using (device.Enter()) manager.RefreshCards();
        var second = device.Preferences.GetIntArray(CardManager.PlayerCardsKey);
        // The arrays are compared in order, so the same thirteen ids in another order would count
        // as different.
        Assert.NotEqual(first, second);
        Assert.Equal(second, manager._cardsMainPlayerHas);
        // A fair draw of 13 out of 52 would hold any given id one time in four, so 200 draws
        // without 51 rule out luck.
        for (var i = 0; i < 200; i++)
        {
            using (device.Enter()) manager.SetCards();
            Assert.DoesNotContain(51, device.Preferences.GetIntArray(CardManager.PlayerCardsKey));
        }
    }

    [Fact]
    public void TheFirstCardManagerSurvivesSceneLoadsAndACopyRemovesItself()
    {
        var device = MenuDevice();
        var first = CardManager.InstanceOn(device)!;
        device.Scenes.LoadSceneNow(TableScene.BuildIndex);
        device.RunFrame(1 / 30f);
        // Coming back to the menu is what would bring in a second manager; after the next frame
        // only the first may be left.
        device.Scenes.LoadSceneNow(MenuScene.BuildIndex);
        device.RunFrame(1 / 30f);
        Assert.Same(first, CardManager.InstanceOn(device));
        Assert.False(first.IsDestroyed);
        Assert.Single(device.Scenes.FindAll<CardManager>());
        Assert.Equal(52, first.Catalogue.Count);
        Assert.Equal(0, device.Scenes.ErrorCount);
    }
}
