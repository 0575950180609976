using System.Collections;
using Engine;
using Microsoft.Extensions.Logging;

namespace Game.Content;

/// <summary>A background sprite animator: a list of pictures and the routine that cycles through them.</summary>
public interface IBackgroundSpriteAnimator
{
    List<Sprite> _sprites { get; }
    IEnumerator Animate();
}

/// <summary>Hands its pictures to the scene's background sprite animator and starts the animation from here.</summary>
public sealed class TestContentBundle : Behaviour
{
    public List<Sprite> _sprites = new();

    protected override void OnStart()
    {
        var animator = Device.Scenes.FindAll<Behaviour>().OfType<IBackgroundSpriteAnimator>().FirstOrDefault();
        if (animator == null)
        {
            Device.Logger.LogError("{Name} needs a background sprite animator in the scene", nameof(TestContentBundle));
            return;
        }
        animator._sprites.AddRange(_sprites);
        // Started from here, so it runs as long as this object exists.
        StartRoutine(animator.Animate());
    }
}
