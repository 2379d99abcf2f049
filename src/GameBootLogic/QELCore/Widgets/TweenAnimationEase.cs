/*
 * Selects how TweenAnimation.ApplyValue turns time into a blend factor.
 */
namespace GameBootLogic;

public enum TweenAnimationEase
{
    Linear = 0,
    AnimationCurve = 1,
}
