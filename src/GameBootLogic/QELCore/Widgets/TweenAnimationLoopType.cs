/*
 * Selects the state TweenAnimation.UpdateState enters after an unfinished loop.
 */
namespace GameBootLogic;

public enum TweenAnimationLoopType
{
    Restart = 0,
    Yoyo = 1,
}
