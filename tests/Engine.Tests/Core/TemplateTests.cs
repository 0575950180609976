/*
 * Checks that a template registered by name is built, placed and configured before its components
 * get OnCreate, and that an unknown name throws.
 */
using Engine.Tests.TestSupport;

namespace Engine.Tests.Core;

public class TemplateTests
{
    private sealed class Identity : Behaviour
    {
        public string? Owner;
        public string? OwnerSeenAtCreate;
        public Vector3 PositionSeenAtCreate;

        /// <summary>
        /// Copies the values as they are at this moment, so the test can tell configuration done
        /// before the callback from configuration done after it.
        /// </summary>
        protected internal override void OnCreate()
        {
            OwnerSeenAtCreate = Owner;
            PositionSeenAtCreate = Transform.Position;
        }
    }

    [Fact]
    public void A_template_is_built_by_name_and_configured_before_its_creation_callbacks()
    {
        var device = new Device();
        device.Templates.Register("Bullet", d =>
        {
            var root = new Entity(d, "Bullet");
            new Entity(d, "Tip", root.Transform).AddComponent(new Identity());
            return root;
        });

        // The configure callback reaches into the finished tree to set the owner. Tip has no
        // offset from its root, so it sits at (3, 4, 0) too, and the rotation of 90 does not move
        // it.
        var bullet = device.Templates.Create("Bullet", new Vector3(3, 4, 0), 90, e => e.Transform.Find("Tip")!.Entity.GetComponent<Identity>()!.Owner = "player-1");
        var tip = bullet.GetComponentInChildren<Identity>()!;

        Assert.Equal("player-1", tip.OwnerSeenAtCreate);
        Assert.Equal(new Vector3(3, 4, 0), tip.PositionSeenAtCreate);
        Assert.Equal(90, bullet.Transform.Rotation);
        Assert.True(device.Templates.Contains("Bullet"));
        Assert.Throws<ArgumentException>(() => device.Templates.Create("Missing", Vector3.Zero));
    }
}
