/*
 * Offers four update lists, each a loop controller keyed by listener. Update stores the frame's
 * value in a controller's DeltaTime and then calls its Perform, for the frame list, the per-second
 * list and the label list in that order; LateUpdate does the same for its own list. Label handlers
 * share one timer, which gives them a fade weight and the current label. A listener holds at most
 * one live handler in each list, and may be in several lists at once.
 */
using System;

namespace QEL;

/// <summary>
/// Per-frame, late, per-second and label update lists keyed by a listener object. The game's
/// frame loop calls <see cref="Update"/> and <see cref="LateUpdate"/> once per frame.
/// </summary>
public static class FrameUpdateRegistry
{
    /// <summary>
    /// The 2, 4 and 6 second steps in UpdateLabel are written for this length, so they have to
    /// change with it.
    /// </summary>
    public const float IntervalLabelUpdate = 6.0f;
    public const int NumLabel = 2;

    private static readonly DeltaTimeUpdateController m_UpdateController = new DeltaTimeUpdateController();
    private static readonly DeltaTimeUpdateController m_LateUpdateController = new DeltaTimeUpdateController();
    private static readonly IntervalUpdateController m_PerSecondUpdateController = new IntervalUpdateController(1f);
    private static readonly LabelUpdateController m_LabelUpdateController = new LabelUpdateController();
    private static int m_CurrentLabel;
    private static float m_TimerLabelUpdate;

    public static int CurrentLabel => m_CurrentLabel;

    /// <summary>
    /// If the listener still has a live handler here, AddAction returns -1 and the new handler is
    /// ignored; unregister first to replace it.
    /// </summary>
    public static void RegisterUpdate(object listener, Action<float> handler) => m_UpdateController.AddAction(listener, handler);

    public static void UnregisterUpdate(object listener) => m_UpdateController.RemoveAction(listener);

    public static void RegisterLateUpdate(object listener, Action<float> handler) => m_LateUpdateController.AddAction(listener, handler);

    public static void UnregisterLateUpdate(object listener) => m_LateUpdateController.RemoveAction(listener);

    public static void RegisterPerSecondUpdate(object listener, Action<float> handler) =>
        m_PerSecondUpdateController.AddAction(listener, handler);

    public static void UnregisterPerSecondUpdate(object listener) => m_PerSecondUpdateController.RemoveAction(listener);

    public static void RegisterLabelUpdate(object listener, Action<float, int> handler) =>
        m_LabelUpdateController.AddAction(listener, handler);

    public static void UnregisterLabelUpdate(object listener) => m_LabelUpdateController.RemoveAction(listener);

    public static void Update(float deltaTime)
    {
        m_UpdateController.DeltaTime = deltaTime;
        m_UpdateController.Perform();
        // This only sets how many slots run in this frame; the handlers receive engine time
        // elapsed since their previous call.
        m_PerSecondUpdateController.DeltaTime = deltaTime;
        m_PerSecondUpdateController.Perform();
        UpdateLabel(deltaTime);
    }

    public static void LateUpdate(float deltaTime)
    {
        m_LateUpdateController.DeltaTime = deltaTime;
        m_LateUpdateController.Perform();
    }

    private static void UpdateLabel(float deltaTime)
    {
        float t = m_TimerLabelUpdate + deltaTime;
        if (t >= IntervalLabelUpdate)
        {
            // Time past the limit is dropped, so a frame advances one label at most: 5.9 + 0.3
            // gives 6.2, the next label and t = 0.
            m_CurrentLabel = (m_CurrentLabel + 1) % NumLabel;
            t = 0f;
        }
        m_TimerLabelUpdate = t;
        float weight;
        // Fades in for two seconds, holds, then fades out: t = 1 gives 0.5, t = 3 gives 1 and t =
        // 5 gives 0.5.
        if (t < 2f)
            weight = t * 0.5f;
        else if (t > 4f)
            weight = (6f - t) * 0.5f;
        else
            weight = 1f;
        // DeltaTime carries the weight here, so the first argument of a label handler is not a
        // time.
        m_LabelUpdateController.DeltaTime = weight;
        m_LabelUpdateController.CurrentLabel = m_CurrentLabel;
        m_LabelUpdateController.Perform();
    }

    /// <summary>Empties every list and restarts the label cycle; for tests.</summary>
    internal static void ResetState()
    {
        m_UpdateController.WipeQueue();
        m_LateUpdateController.WipeQueue();
        m_PerSecondUpdateController.WipeQueue();
        m_LabelUpdateController.WipeQueue();
        // WipeQueue empties the slots but leaves the time carried over and the position in the
        // cycle, which are cleared here.
        m_PerSecondUpdateController.ResetCycle();
        m_CurrentLabel = 0;
        m_TimerLabelUpdate = 0f;
    }
}
