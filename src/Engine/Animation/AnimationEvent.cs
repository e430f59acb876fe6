namespace Breachline.Engine.Animation;

/// <summary>A named moment of a clip or state: <see cref="Time"/> in seconds from its start, with an optional whole number.</summary>
public readonly record struct AnimationEvent(float Time, string Name, int Int = 0);

/// <summary>
/// What hears an animator's events: a component on the animator's object or one of its parents, or one added
/// with <see cref="Animator.AddEventReceiver"/>. Each event reaches every receiver once, in time order.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(Animator animator, in AnimationEvent animationEvent);
}
