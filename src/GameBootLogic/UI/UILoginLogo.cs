/*
 * Finds the boot screen's widgets under one root object and turns boot state into what they
 * display. Setting Root binds the widgets and click handlers and must come first; SetActive then
 * shows or closes the view. Progress goes through SetProgress, which jumps or starts an
 * asynchronous glide that the next call cancels. Both ShowTip forms store the button actions, and
 * a click reaches PressTip, which closes the box and runs the chosen one.
 */
using System;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Engine.UI;
using GameBootLogic;
using QEL;

namespace UI;

/// <summary>
/// The boot screen view: progress slider, prompt line, version line, not-reachable notice, the tip box with
/// one or two buttons, and the support and repair buttons. Bound once to the screen's root object.
/// </summary>
public sealed class UILoginLogo
{
    private GameObject? mGo;
    private GameObject? mGoSlider;
    private GameObject? mGoDisconnected;
    private GameObject? mGoUpdateTip;
    private Label? mTextGameName;
    private Slider? mSliderSlider;
    private Label? mTextDisconnectContent;
    private Label? mTextVersionNum;
    private Label? mTextUpdateContent;
    private Label? mTextPrompt;
    private Label? mTextBtnGreen;
    private Label? mTextBtnBlue;
    private Label? mTextBtnAICS;
    private Label? mTextBtnRepair;
    private Label? mTextUpdateTitle;
    private GameObject? mBtnBlue;
    private GameObject? mBtnAICS;
    private GameObject? mBtnGreen;
    private GameObject? mBtnRepair;
    private Action? mBtnBlueAction;
    private Action? mBtnGreenAction;
    /// <summary>
    /// Last value passed to SetActive, starting at false; ActiveSelf reads the object itself
    /// instead.
    /// </summary>
    private bool mIsActive;
    private RectLayout? mBtnBlueLayout;
    /// <summary>
    /// The blue button's position as laid out beside the green one, read once at binding because
    /// OpenTip later moves the button.
    /// </summary>
    private System.Numerics.Vector2 mBtnBluePairedPosition;
    /// <summary>
    /// Non-null from a timed SetProgress until CancelTweenSlider, which cancels, disposes and
    /// clears it.
    /// </summary>
    private CancellationTokenSource? mSliderCts;

    /// <summary>Replaces what the Support button does (opening the help centre through the SDK's bridge); null keeps that.</summary>
    public static Action? ShowCustomerService { get; set; }

    public GameObject? Root
    {
        get => mGo;
        // Must be set before the other calls: the widget fields are null until then, and texts or
        // states given earlier are not replayed.
        set
        {
            mGo = value;
            mGoSlider = mGo.FindByFullPath("Root/Slider");
            mGoDisconnected = mGo.FindByFullPath("Root/Disconnected");
            mGoUpdateTip = mGo.FindByFullPath("Root/UpdateTip");
            mTextGameName = mGo.GetComponent<Label>("Root/Logo/text_name");
            mSliderSlider = mGo.GetComponent<Slider>("Root/Slider");
            mTextDisconnectContent = mGo.GetComponent<Label>("Root/Disconnected/Text");
            mTextVersionNum = mGo.GetComponent<Label>("Root/VersionNum");
            mTextUpdateContent = mGo.GetComponent<Label>("Root/UpdateTip/Root/ContentText");
            mTextPrompt = mGo.GetComponent<Label>("Root/text_prompt");
            mTextBtnGreen = mGo.GetComponent<Label>("Root/UpdateTip/Root/Btn/btn_green/text");
            mTextBtnBlue = mGo.GetComponent<Label>("Root/UpdateTip/Root/Btn/btn_blue/text");
            mTextBtnAICS = mGo.GetComponent<Label>("Root/AICS/Txt");
            mTextBtnRepair = mGo.GetComponent<Label>("Root/Repair/txt");
            mTextUpdateTitle = mGo.GetComponent<Label>("Root/UpdateTip/Root/Title");
            mGo.AddClickListener("Root/UpdateTip/Root/Btn/btn_blue", OnBlue, out mBtnBlue);
            mGo.AddClickListener("Root/AICS", OnSupport, out mBtnAICS);
            mGo.AddClickListener("Root/UpdateTip/Root/Btn/btn_green", OnGreen, out mBtnGreen);
            mGo.AddClickListener("Root/Repair", OnRepair, out mBtnRepair);
            // The repair button stays hidden until ShowLocalizedText has given it its text.
            mBtnRepair?.SetActive(false);
            // The blue button sits beside the green one; alone it moves to the middle of the box.
            mBtnBlueLayout = mBtnBlue?.GetComponent<RectLayout>();
            if (mBtnBlueLayout != null) mBtnBluePairedPosition = mBtnBlueLayout.Position;
        }
    }

    public bool ActiveSelf => mGo?.ActiveSelf ?? false;

    public float SliderValue => mSliderSlider?.Value ?? 0f;

    public string PromptText => mTextPrompt?.Text ?? "";

    public string VersionText => mTextVersionNum?.Text ?? "";

    public bool IsTipShown => mGoUpdateTip?.ActiveSelf ?? false;

    public string TipContent => mTextUpdateContent?.Text ?? "";

    public bool IsGreenShown => mBtnGreen?.ActiveSelf ?? false;

    public bool IsNetworkFailedShown => mGoDisconnected?.ActiveSelf ?? false;

    public string NetworkFailedText => mTextDisconnectContent?.Text ?? "";

    public GameObject? BlueButton => mBtnBlue;

    public GameObject? GreenButton => mBtnGreen;

    public GameObject? SupportButton => mBtnAICS;

    public GameObject? RepairButton => mBtnRepair;

    public bool IsGliding => mSliderCts != null;

    public void SetActive(bool active)
    {
        // Repeated calls with the same value do nothing, so an already active view does not have
        // its slider reset to 0 by Show.
        if (active == mIsActive) return;
        mIsActive = active;
        mGo?.SetActive(active);
        if (active) Show();
        else
        {
            HideTip();
            CancelTweenSlider();
        }
    }

    /// <summary>
    /// Puts the view in its starting state: slider at 0, version line visible, notice and tip box
    /// hidden. It does not activate the root object; SetActive does that first.
    /// </summary>
    public void Show()
    {
        ShowVerInfo();
        mGoSlider?.SetActive(true);
        mTextVersionNum?.GameObject.SetActive(true);
        if (mSliderSlider != null) mSliderSlider.Value = 0f;
        mGoDisconnected?.SetActive(false);
        mGoUpdateTip?.SetActive(false);
    }

    /// <summary>
    /// Does the same clean-up as SetActive(false) but leaves the root object and mIsActive as they
    /// are.
    /// </summary>
    public void Hide()
    {
        HideTip();
        CancelTweenSlider();
    }

    /// <summary>
    /// Version 1.0, build 7 and patch 3 read "VERSION:1.0.7 Patch:3". Show calls this, so a patch
    /// version that changes later needs another call to appear.
    /// </summary>
    public void ShowVerInfo()
    {
        if (mTextVersionNum != null)
            mTextVersionNum.Text = "VERSION:" + AppInfos.Version + "." + AppInfos.BuildVersion + " Patch:" + AppInfos.PatchVersion;
    }

    /// <summary>
    /// Call again after the language texts change, since the labels keep the strings fetched here.
    /// </summary>
    public void ShowLocalizedText()
    {
        if (mTextGameName != null)
            mTextGameName.Text = Extensions.GetLanguageText("Text_Game_Name", "<i><size=150>" + BuildSettings.ProductTitle + "</size></i>");
        if (mTextBtnAICS != null) mTextBtnAICS.Text = Extensions.GetLanguageText("Text_Contact_Customer_Service", "Support");
        if (mTextBtnRepair != null) mTextBtnRepair.Text = Extensions.GetLanguageText("Text_Repair_Title", "Repair Game");
        if (mTextUpdateTitle != null) mTextUpdateTitle.Text = Extensions.GetLanguageText("Text_System_Promot_title", "Tip");
        mBtnRepair?.SetActive(true);
    }

    public void SetPromptText(string? text)
    {
        // The label is activated first, so a prompt shows even if its object was hidden.
        mTextPrompt?.GameObject.SetActive(true);
        mTextPrompt.SetText(text);
    }

    public void ShowNetworkFailedMsg(string? text)
    {
        mGoDisconnected?.SetActive(true);
        mTextDisconnectContent.SetText(text);
    }

    public void HideNetworkFailedMsg() => mGoDisconnected?.SetActive(false);

    /// <summary>
    /// One-button form: it uses the blue button and hides the green one. A tip already open is
    /// replaced without running its actions.
    /// </summary>
    public void ShowTip(string content, string buttonText, Action? action)
    {
        OpenTip(paired: false);
        mTextUpdateContent.SetText(content);
        mBtnGreen?.SetActive(false);
        mBtnBlue?.SetActive(true);
        mTextBtnBlue.SetText(buttonText);
        mBtnBlueAction = action;
    }

    /// <summary>
    /// Two-button form. Either action may be null, in which case the button only closes the box.
    /// </summary>
    public void ShowTip(string content, string greenText, Action? greenAction, string blueText, Action? blueAction)
    {
        OpenTip(paired: true);
        mTextUpdateContent.SetText(content);
        mBtnGreen?.SetActive(true);
        mBtnBlue?.SetActive(true);
        mTextBtnGreen.SetText(greenText);
        mTextBtnBlue.SetText(blueText);
        mBtnGreenAction = greenAction;
        mBtnBlueAction = blueAction;
    }

    // The tip box covers the screen: the not-reachable strip (it says the boot retries) goes while it is shown.
    private void OpenTip(bool paired)
    {
        mGoDisconnected?.SetActive(false);
        mGoUpdateTip?.SetActive(true);
        // A lone blue button keeps its height and moves to x 0: a paired position of (180, -40)
        // becomes (0, -40).
        if (mBtnBlueLayout != null)
            mBtnBlueLayout.Position = paired ? mBtnBluePairedPosition : new System.Numerics.Vector2(0, mBtnBluePairedPosition.Y);
    }

    /// <summary>
    /// Dismisses the box without running either action, and drops both so they are not kept alive
    /// by the view.
    /// </summary>
    public void HideTip()
    {
        mGoUpdateTip?.SetActive(false);
        mBtnBlueAction = null;
        mBtnGreenAction = null;
    }

    public void SetProgress(float value, float duration)
    {
        // The running glide is stopped before anything else; otherwise it would keep writing its
        // own values over the new one.
        CancelTweenSlider();
        if (mSliderSlider == null) return;
        // A zero or negative duration sets the value at once, which also keeps TweenSliderAsync
        // from dividing by zero.
        if (duration > 0)
        {
            mSliderCts = new CancellationTokenSource();
            // The glide is not awaited, so this returns at once; the token is the means by which a
            // later call stops it.
            TweenSliderAsync(mSliderSlider, value, duration, mSliderCts.Token).Forget();
        }
        else mSliderSlider.Value = value;
    }

    public void SetProgressPhase(GameBootPhase phase) => SetProgress(GameBootProgress.GetProgress(phase), GameBootProgress.GetDuration(phase));

    /// <summary>
    /// Moves to a point on the way to the phase, with the caller's duration in place of the phase's
    /// own.
    /// </summary>
    public void LerpProgressToPhase(GameBootPhase phase, float t, float duration) => SetProgress(GameBootProgress.LerpProgress(phase, t), duration);

    /// <summary>
    /// Does nothing when no glide was started, so callers need not check. The slider stays where
    /// the glide left it.
    /// </summary>
    public void CancelTweenSlider()
    {
        if (mSliderCts == null) return;
        mSliderCts.Cancel();
        mSliderCts.Dispose();
        mSliderCts = null;
    }

    public static async Task TweenSliderAsync(Slider slider, float target, float duration, CancellationToken token)
    {
        // Starting from the current value lets a new glide continue from where a cancelled one
        // stopped.
        float from = slider.Value;
        float elapsed = 0f;
        try
        {
            while (elapsed < duration)
            {
                // Waiting comes before the first write, so the slider does not move in the calling
                // frame.
                await EngineTask.NextFrame(LoopPhase.Update, token);
                elapsed += Engine.Time.DeltaTime;
                // From 0.2 to 0.6 over 2 seconds, 0.5 elapsed gives t 0.25 and a value of 0.3. The
                // clamp makes a long last frame end on the target, not past it.
                float t = Math.Clamp(elapsed / duration, 0f, 1f);
                slider.Value = from + (target - from) * t;
            }
        }
        catch (OperationCanceledException)
        {
            // A newer glide took over; the slider keeps the value reached.
        }
    }

    private void PressTip(bool green)
    {
        mGoUpdateTip?.SetActive(false);
        // The action is taken out and the box closed before it runs, so an action that opens
        // another tip does not have that tip hidden or its actions cleared afterwards.
        Action? action = green ? mBtnGreenAction : mBtnBlueAction;
        mBtnBlueAction = null;
        mBtnGreenAction = null;
        action?.Invoke();
    }

    private void OnBlue(GameObject go, PointerEventData? data) => PressTip(false);

    private void OnGreen(GameObject go, PointerEventData? data) => PressTip(true);

    private void OnSupport(GameObject go, PointerEventData? data)
    {
        // The replacement wins over the SDK even where the SDK is available.
        if (ShowCustomerService is { } show)
        {
            show();
            return;
        }
        var customerService = ORV.SDK.AICS.SDKAicsManager.Instance;
        if (customerService.IsAvailable)
        {
            customerService.ShowAllFaqSections(false);
            return;
        }
        // Without the customer-service library (the desktop) nothing could open: the button says so.
        if (mTextBtnAICS != null) mTextBtnAICS.Text = Extensions.GetLanguageText("Text_Customer_Service_Unavailable", "Not available here");
        Debug.Log("Support: the customer-service help centre is not available on this machine (it has no customer-service library).");
    }

    /// <summary>
    /// Only asks: Confirm, on the green button, runs GameBoot.MarkClearResCache, while Cancel has
    /// no action and just closes the box.
    /// </summary>
    private void OnRepair(GameObject go, PointerEventData? data) =>
        ShowTip(Extensions.GetLanguageText("Text_Repair_Tips", "Your game will restart to detect and fix abnormal resources. Proceed?"),
            Extensions.GetLanguageText("Text_Brn_Confirm", "Confirm"), GameBoot.MarkClearResCache,
            Extensions.GetLanguageText("Text_Cancel", "Cancel"), null);
}
