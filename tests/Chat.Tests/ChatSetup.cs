using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using ORV;
using ORV.Utils;
using ORV.WebSocket;

namespace Chat.Tests;

/// <summary>What a chat client of the tests needs to reach the DevServer's chat proxy: the game, its address, trust and token.</summary>
internal static class ChatSetup
{
    public static JsonObject Endpoint(string host, int port)
    {
        var o = new JsonObject();
        foreach (var suffix in new[] { "", "2", "3" })
        {
            o["host" + suffix] = host;
            o["https_port" + suffix] = port.ToString(CultureInfo.InvariantCulture);
            o["port" + suffix] = port.ToString(CultureInfo.InvariantCulture);
            o["path" + suffix] = "/orv/cproxy";
            o["schema" + suffix] = "wss";
        }
        return o;
    }

    /// <summary>The game "g1", the chat proxy on loopback at the port, and trust in the given chain policy only.</summary>
    public static void UseChatProxy(int port, X509ChainPolicy trust)
    {
        WebSocketSettings.ServerCertificatePolicy = trust;
        V3SDKManager.Instance.appInfo = new SDKAppInfo { GameId = "g1", GameVersion = "1.0" };
        GlobalUtil.sBundleId = "com.orv.chat";
        string servicesJson = new JsonObject { ["servers"] = new JsonObject { ["cproxy"] = Endpoint("127.0.0.1", port) } }.ToJsonString();
        if (!Names.SharedInstance.ParsingInitCallback(servicesJson)) throw new System.InvalidOperationException("the chat proxy address was not taken");
    }

    /// <summary>The character and its token for the chat login (the token set in the run state, not through the SDK's registry).</summary>
    public static void UseCharacter(string character, string token)
    {
        V3SDKManager.Instance.CharacterInfo.CharacterId = character;
        var state = typeof(GlobalUtil).Assembly.GetType("ORV.SdkRunState")!;
        object run = state.GetProperty("Current", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        state.GetField("CharacterJwt")!.SetValue(run, token);
    }

    /// <summary>The trust of a client that knows the test CA only.</summary>
    public static X509ChainPolicy Trust(X509Certificate2 ca)
    {
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(ca);
        return policy;
    }
}
