/*
 * Checks the login and bind lists of LoginGroupView without a window. The constructor replaces the
 * sprite loader, and Open builds a view from the prefab, hands it words and callbacks and steps
 * the engine once so that the rows appear. The tests then read the rows' child objects and click
 * their buttons, while the callbacks record choices and closes in fields that the assertions read.
 */
using System.Collections.Generic;
using System.Drawing;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.UI;
using ORV;
using Xunit;

namespace Login.Tests;

public sealed class LoginGroupViewTests : LoginTestBase
{
    private readonly List<string> mIconPaths = new();
    private readonly List<(string Word, bool IsBind)> mChoices = new();
    private int mCloses;

    public LoginGroupViewTests(DevServerFixture fixture) : base(fixture)
    {
        // Only google has an icon in this fixture.
        LoginGroupView.LoadSprite = path =>
        {
            // The path is recorded before the lookup, so requests that yield no sprite are counted
            // too.
            mIconPaths.Add(path);
            return path == "Images/orv_q9_ic_google_normal" ? new Sprite("google", Texture2D.WhiteTexture, new RectangleF(0, 0, 4, 4), new Vector2(0.5f, 0.5f)) : null;
        };
    }

    /// <summary>
    /// Sets the properties between adding the component and the first engine step, because the rows
    /// are built in that step from the values found then. The empty check before the step proves
    /// that assigning the word list alone builds nothing.
    /// </summary>
    private LoginGroupView Open(bool isBind, params string[] words)
    {
        var viewObject = EngineObject.Instantiate(LoginGroupView.LoadPrefab(LoginGroupView.ViewPrefabPath)!);
        viewObject.SetActive(true);
        var view = viewObject.AddComponent<LoginGroupView>();
        view.IsBind = isBind;
        view.LoginTypeList = new List<string>(words);
        view.SelectedLoginCallback = (word, bind) => mChoices.Add((word, bind));
        view.CloseCallback = () => mCloses++;
        Assert.Empty(view.LoginItems);
        Host.Step(1, 0.1);
        return view;
    }

    private static GameObject Child(GameObject row, string name) => LoginGroupView.FindChild(row.Transform, name)!.GameObject;

    [Fact]
    public void Login_list_has_a_row_per_word_under_the_previous_one_and_no_close()
    {
        var view = Open(false, "Google", "facebook", "anonymous");
        Assert.Equal("LOG IN", view.TitleLabel!.Text);
        Assert.False(view.closeBtn!.GameObject.ActiveSelf);
        // The paths hold the words in lower case, "Google" giving "google", while the row's label
        // keeps the spelling it was given.
        Assert.Equal(new[] { "Images/orv_q9_ic_google_normal", "Images/orv_q9_ic_facebook_normal", "Images/orv_q9_ic_anonymous_normal" }, mIconPaths);
        Assert.Equal(3, view.LoginItems.Count);
        for (int i = 0; i < 3; i++)
        {
            var row = view.LoginItems[i];
            var layout = row.GetComponent<RectLayout>()!;
            Assert.Equal(new Vector2(400, 70), layout.Size);
            // Rows start at 55 and follow in steps of 90, giving 55, 145 and 235; with a height of
            // 70 that leaves a gap of 20.
            Assert.Equal(new Vector2(0, 55 + 90 * i), layout.Position);
            Assert.False(Child(row, "Bind").ActiveSelf);
            // Only the first word has a sprite, and a row without one hides its icon object.
            Assert.Equal(i == 0, Child(row, "Icon").ActiveSelf);
        }
        Assert.Equal("Google", Child(view.LoginItems[0], "Name").GetComponent<Label>()!.Text);
        Assert.NotNull(Child(view.LoginItems[0], "Icon").GetComponent<Image>()!.Sprite);

        view.LoginItems[1].GetComponent<Button>()!.Click();
        Assert.Equal(("facebook", false), Assert.Single(mChoices));
        // Even shown by other means, the close button of the login list does nothing.
        view.closeBtn.GameObject.SetActive(true);
        view.closeBtn.Click();
        Assert.Equal(0, mCloses);
        Assert.True(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void Bind_list_marks_only_exactly_bound_words_and_can_be_closed()
    {
        var view = Open(true, "Google", "facebook", "anonymous");
        Assert.Equal("LINK ACCOUNT", view.TitleLabel!.Text);
        Assert.True(view.closeBtn!.GameObject.ActiveSelf);
        view.BindedAccounts = new List<string> { "google", "facebook" };
        // Bound words are compared with case: "google" does not mark the row "Google", whereas
        // "facebook" matches exactly.
        Assert.Equal(new[] { false, true, false }, new[] { 0, 1, 2 }.Select(i => Child(view.LoginItems[i], "Bind").ActiveSelf));

        view.LoginItems[2].GetComponent<Button>()!.Click();
        view.closeBtn.Click();
        Assert.Equal(("anonymous", true), Assert.Single(mChoices));
        Assert.Equal(1, mCloses);
        // The view never closes itself.
        Assert.True(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void Marks_handed_to_a_login_list_are_hidden()
    {
        var view = Open(false, "google", "facebook");
        var bound = Child(view.LoginItems[0], "Bind");
        // Shown by hand first, so that the assertion can tell hiding from never having been shown.
        bound.SetActive(true);
        view.BindedAccounts = new List<string> { "google" };
        Assert.False(bound.ActiveSelf);
        // Clearing the bound accounts with null must not throw.
        view.BindedAccounts = null;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void No_words_or_no_row_template_give_an_empty_list_that_stays_open(bool emptyList, bool templateMissing)
    {
        // Only the row template is made to fail; the view's own prefab still loads, otherwise Open
        // could not create the view.
        if (templateMissing) LoginGroupView.LoadPrefab = path => path == LoginGroupView.ItemPrefabPath ? null : LoginViewTemplates.Load(path);
        var view = emptyList ? Open(false) : Open(false, "google");
        Assert.Empty(view.LoginItems);
        Assert.True(view.GameObject.ActiveSelf);
        // Marking accounts while there are no rows must not throw either.
        view.BindedAccounts = new List<string> { "google" };
    }
}
