using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Tests.Support;

namespace Sdk.Tests;

/// <summary>
/// The SDK is one assembly, so the build cannot see a cycle between its folders. The folders stand in one declared
/// order, and a folder's sources use only types declared in the folders below it, save the uses of feature folders by
/// the core that its facade and its bridges to the Android side need, each declared here with its reason. The sources
/// are bound as the compiler binds them, so a name means the type it resolves to, not any type of that name.
/// </summary>
public sealed class FolderDependencyTests
{
    // Lowest first: the mail records chat and mail share, the OAuth client, the core, then the features in the order
    // they build on each other (account uses push, payment uses account, mail announces through chat).
    private static readonly string[] sOrder = { "mailrecords", "oauth", "core", "services", "account", "payment", "chat", "mail" };

    // The core's uses of feature folders: which core type uses which feature type, and why it stands.
    private static readonly (string User, string Used, string Why)[] sDeclaredUpward =
    {
        ("V3SDKManager", "SDKLogin", "the facade takes the game's exit and logout-requested callbacks, delegate types of the login part"),
        ("V3SDKManager", "AntiAddictionManager", "the facade hands the game's exit callback to the anti-addiction check"),
        ("V3SDKManager", "SDKPush", "the facade's start clears the push badge"),
        ("OrvSdk", "SDKLogin", "the channel bridge's listeners call the game's exit and logout-requested callbacks"),
        ("SDKAuthResultInfo", "SDKAuth", "the authorization record answers its real-name certification from the account part"),
        ("SDKAuthResultInfo", "AntiAddictionInfo", "the authorization record answers its real-name certification from the account part"),
        ("SDKAuthParameterTool", "SDKPush", "a new interface language registers push again for the Q9 games"),
        ("OrvHttpManager", "SDKAuth", "a request's udid header is the one of the login channel's start parameters"),
        ("OrvHttpManager", "SDKAuthInitparameter", "a request's udid header is the one of the login channel's start parameters"),
        ("Http2", "SDKAuth", "a request's udid header is the one of the login channel's start parameters"),
        ("Http2", "SDKAuthInitparameter", "a request's udid header is the one of the login channel's start parameters"),
        ("SDKGateway", "SDKAuthImplement", "the device facts of the log upload carry the login channel's udid"),
        ("SDKGateway", "SDKAuthInitparameter", "the device facts of the log upload carry the login channel's udid"),
        ("Foundation", "FirebaseAndroidObject", "the device foundation asks the Firebase bridge for its instance id"),
        ("GlobalSDK", "SDKPayV3", "the global channel SDK is one Java object for login, language and pay: its pay calls go to the payment part"),
        ("GlobalSDK", "SDKPayV3Proxy", "the global channel SDK is one Java object for login, language and pay: its pay calls go to the payment part"),
        ("GlobalSDK", "SDKPayV3ErrorCode", "the global channel SDK is one Java object for login, language and pay: its pay calls go to the payment part"),
        ("GlobalSDK", "BuyItemInfo", "the global channel SDK is one Java object for login, language and pay: its pay calls go to the payment part"),
        ("NativeInvoker", "SDKPayV3", "the Java SDK's one callback object hands purchase verification to the payment part"),
        ("OnNativeProductDetailsResponseListener", "SDKPayV3", "the global channel SDK's product list answers the payment part's callback"),
        ("OnNativeProductDetailsResponseListener", "SDKPayV3ErrorCode", "the global channel SDK's product list answers the payment part's callback"),
    };

    private static readonly Lazy<Graph> sGraph = new(Bind);

    [Fact]
    public void Every_folder_of_the_sdk_has_its_place_in_the_order()
    {
        Assert.Equal(sOrder.OrderBy(f => f, StringComparer.Ordinal), sGraph.Value.Folders.OrderBy(f => f, StringComparer.Ordinal));
    }

    [Fact]
    public void A_folder_uses_only_types_of_the_folders_below_it_unless_the_use_is_declared()
    {
        var upward = FolderUses.AssertUpwardUsesDeclared(sGraph.Value.Uses, sOrder, sDeclaredUpward);
        // Only the core may reach up.
        Assert.All(upward, u => Assert.Equal("core", u.UserFolder));
    }

    private static int Rank(string folder) => Array.IndexOf(sOrder, folder);

    private sealed record Graph(IReadOnlyList<string> Folders, IReadOnlyList<FolderUse> Uses);

    private static Graph Bind()
    {
        string sdk = Path.Combine(FolderUses.RepositoryRoot(), "src", "sdk");
        // Files at the project's root (none today) count as the core's.
        string FolderOf(string relative) => relative.Contains(Path.DirectorySeparatorChar) ? relative.Split(Path.DirectorySeparatorChar)[0] : "core";
        return new Graph(FolderUses.SourceFolders(sdk), FolderUses.Bind(sdk, FolderOf, "Sdk.", Rank));
    }
}
