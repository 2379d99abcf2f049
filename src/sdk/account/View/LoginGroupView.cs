using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.UI;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The list of login identities the other-channel hub shows: one row per identity word with its icon, the word
/// and a mark for identities already bound. Login mode is titled "LOG IN" and has no close button; bind mode is
/// titled "LINK ACCOUNT" and can be closed. A choice hands the word and the mode to the owner; the view never
/// closes itself.
/// </summary>
public sealed class LoginGroupView : Behaviour
{
    public const string ViewPrefabPath = "Prefabs/ORVLoginView";
    public const string ItemPrefabPath = "Prefabs/LoginPlatformItem";
    public const string IconPathPrefix = "Images/orv_q9_ic_";
    public const float RowWidth = 400;
    public const float RowHeight = 70;

    public Button? closeBtn;
    public Label? TitleLabel;
    private Transform? _listViewTransform;
    public List<string> LoginTypeList = new();
    public bool IsBind;
    private List<string>? _BindedAccounts;
    public Action<string, bool>? SelectedLoginCallback;
    public Action? CloseCallback;
    private readonly List<GameObject> _loginItems = new();

    /// <summary>Loads a view or row template by its resource path; null when it is missing.</summary>
    public static Func<string, GameObject?> LoadPrefab
    {
        get => AccountRunState.Current.LoginGroupLoadPrefab ?? LoginViewTemplates.Load;
        set => AccountRunState.Current.LoginGroupLoadPrefab = value;
    }

    /// <summary>Loads an identity's icon by its resource path; null when it is missing.</summary>
    public static Func<string, Sprite?> LoadSprite
    {
        get => AccountRunState.Current.LoginGroupLoadSprite ?? LoadSpriteFromResources;
        set => AccountRunState.Current.LoginGroupLoadSprite = value;
    }

    private static Sprite? LoadSpriteFromResources(string path) => Resources.Load<Sprite>(path);

    public List<string>? BindedAccounts
    {
        get => _BindedAccounts;
        set
        {
            _BindedAccounts = value;
            UpdateUI();
        }
    }

    /// <summary>The rows, in the order of <see cref="LoginTypeList"/>.</summary>
    public IReadOnlyList<GameObject> LoginItems => _loginItems;

    /// <summary>The icon resource path of an identity word.</summary>
    public static string IconPath(string word) => IconPathPrefix + word.ToLowerInvariant() + "_normal";

    protected override void Start()
    {
        AccountLog.Log("LoginGroupView Start isBind={0}", IsBind);
        TitleLabel = FindChild(GameObject.Transform, "loginContentView/top/Title")?.GameObject.GetComponent<Label>();
        closeBtn = FindChild(GameObject.Transform, "loginContentView/closeBtn")?.GameObject.GetComponent<Button>();
        if (IsBind)
        {
            if (TitleLabel != null) TitleLabel.Text = "LINK ACCOUNT";
        }
        else
        {
            if (TitleLabel != null) TitleLabel.Text = "LOG IN";
            closeBtn?.GameObject.SetActive(false);
        }
        _listViewTransform = FindChild(GameObject.Transform, "loginContentView/content/loginContentView/Viewport/Content");
        AccountLog.Log("LoginGroupView Start isBind={0} \uFF0C _listViewTransform={1}", IsBind, _listViewTransform?.GameObject.Name);
        LoadLoginType();
        if (closeBtn != null)
            closeBtn.Clicked += () =>
            {
                if (IsBind) CloseCallback?.Invoke();
            };
    }

    public void LoadLoginType()
    {
        var template = LoadPrefab(ItemPrefabPath);
        if (template == null)
        {
            AccountLog.Log("Not Found LoginPlatformItem Prefab");
            return;
        }
        for (int i = 0; i < LoginTypeList.Count; i++)
        {
            string word = LoginTypeList[i] ?? "";
            var row = EngineObject.Instantiate(template, _listViewTransform);
            row.SetActive(true);
            var icon = FindChild(row.Transform, "Icon");
            var sprite = LoadSprite(IconPath(word));
            if (sprite == null) icon?.GameObject.SetActive(false);
            else if (icon?.GameObject.GetComponent<Image>() is { } image) image.Sprite = sprite;
            if (FindChild(row.Transform, "Name")?.GameObject.GetComponent<Label>() is { } name) name.Text = word;
            FindChild(row.Transform, "Bind")?.GameObject.SetActive(false);
            if (row.GetComponent<Button>() is { } button)
                button.Clicked += () =>
                {
                    if (IsBind) Bind(word);
                    else Login(word);
                };
            // Rows hang from the top of the list, one below the other (the layout's y grows downwards).
            var layout = row.GetComponent<RectLayout>() ?? row.AddComponent<RectLayout>();
            layout.Anchor = new Vector2(0.5f, 0f);
            layout.Pivot = new Vector2(0.5f, 0.5f);
            layout.Stretch = false;
            layout.Size = new Vector2(RowWidth, RowHeight);
            layout.Position = new Vector2(0, 55 + 90 * i);
            _loginItems.Add(row);
        }
    }

    public void Login(string word)
    {
        AccountLog.Log("OAuth Login select type " + word);
        SelectedLoginCallback?.Invoke(word, false);
    }

    public void Bind(string word)
    {
        AccountLog.Log("OAuth Bind select type " + word);
        SelectedLoginCallback?.Invoke(word, true);
    }

    public void UpdateUI()
    {
        var bound = _BindedAccounts ?? new List<string>();
        for (int i = 0; i < LoginTypeList.Count; i++)
        {
            if (!bound.Contains(LoginTypeList[i]) || i >= _loginItems.Count) continue;
            FindChild(_loginItems[i].Transform, "Bind")?.GameObject.SetActive(IsBind);
        }
    }

    /// <summary>The descendant at a '/'-separated path of child names, or null.</summary>
    internal static Transform? FindChild(Transform from, string path)
    {
        Transform? current = from;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current!.Children)
                if (child.GameObject.Name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }
}
