/*
 * Tests the account-binding prompt through AccountBindView: showing it without a prefab, choosing
 * a channel and closing it. Where a prompt is wanted, AccountBindView.LoadPrefab is set to hand in
 * a small button tree, Show is called, and a button found by name under AccountBindView.Current is
 * clicked. Answers are collected by Run or Answers, and frames are pumped where the binding needs
 * time to finish.
 */
using System.Collections.Generic;
using Engine;
using Engine.UI;
using ORV;
using Code = ORV.SDKAuth.AuthV3CallbackCode;
using Platform = ORV.Login.Platform;

namespace Account.Tests;

public sealed class BindViewTests : AccountTestBase
{
    public BindViewTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>The prompt as the game ships it: a root with three buttons.</summary>
    private static GameObject Prefab()
    {
        var root = new GameObject("AccountBind");
        foreach (var name in new[] { "google", "facebook", "close" })
        {
            var child = new GameObject(name);
            child.AddComponent<Button>();
            child.Transform.SetParent(root.Transform);
        }
        // Left inactive, so that the ActiveSelf check after Show proves that showing turned it on.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Searches the direct children of the prompt in Current, so after a second Show the buttons
    /// found belong to the newer instance.
    /// </summary>
    private static Button ButtonOf(string name)
    {
        foreach (var node in AccountBindView.Current!.Transform.Children)
            if (node.GameObject.Name == name) return node.GameObject.GetComponent<Button>()!;
        throw new KeyNotFoundException(name);
    }

    [Fact]
    public void Without_the_prefab_the_prompt_answers_1_at_once()
    {
        var answer = Run(cb => AccountBindView.Show(new SDKAuthInitparameter(), cb));
        Assert.Equal((Code.AUTH_UNKNOWN_ERROR, "Not Found AccountBind Prefab"), (answer.Code, answer.Message));
        Assert.Null(AccountBindView.Current);
    }

    [Fact]
    public void Choosing_facebook_binds_and_hides_the_prompt_with_the_binding_answer()
    {
        StartSdk();
        // The Twitter login provides the account that the Facebook identity is then to be bound
        // to.
        new FakeProxy(Platform.Twitter, "owner");
        Assert.Equal(Code.AUTH_SUCCESS, Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Twitter, Udid = "u" }, cb, false)).Code);
        new FakeProxy(Platform.Facebook, "fb-9", "fb-token-123456789");
        AccountBindView.LoadPrefab = _ => Prefab();
        var answers = new Answers();
        var parameter = new SDKAuthInitparameter { Udid = "u" };
        AccountBindView.Show(parameter, answers.Callback);
        Assert.True(AccountBindView.Current!.ActiveSelf);
        ButtonOf("facebook").Click();
        Assert.True(PumpUntil(() => answers.Count == 1));
        // No scenario replaces the DevServer's character list, so the Facebook identity counts as
        // having characters and the binding is refused; the prompt hides all the same.
        Assert.Equal(Code.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_HAS_CHARACTERS, answers.Single.Code);
        Assert.Equal(Platform.Facebook, parameter.Platform);
        Assert.False(AccountBindView.Current!.ActiveSelf);
    }

    [Fact]
    public void Closing_hides_without_an_answer_and_a_second_show_is_a_new_instance()
    {
        AccountBindView.LoadPrefab = _ => Prefab();
        var answers = new Answers();
        AccountBindView.Show(new SDKAuthInitparameter(), answers.Callback);
        var first = AccountBindView.Current!;
        AccountBindView.Show(new SDKAuthInitparameter(), answers.Callback);
        var second = AccountBindView.Current!;
        Assert.NotSame(first, second);
        // Only the second prompt is closed; the first stays active, and neither callback runs.
        ButtonOf("close").Click();
        Host.Step(3, 0.1);
        Assert.False(second.ActiveSelf);
        Assert.True(first.ActiveSelf);
        Assert.Equal(0, answers.Count);
    }
}
