/*
 * Checks that ChatClient.UserJid picks its domain from ChatSettings.ChatDomainByTarget by the
 * current GlobalUtil.sTargetInfo, and falls back to chat.orv.local for an empty or unlisted
 * target.
 */
using ORV.Chat;
using ORV.Utils;

namespace Chat.Tests;

public sealed class ChatDomainTests : ChatTestBase
{
    [Theory]
    [InlineData("prod", "gateway2|g1|c1@chat.prod.example")]
    [InlineData("dev", "gateway2|g1|c1@chat.dev.example")]
    [InlineData("", "gateway2|g1|c1@chat.orv.local")]
    [InlineData("staging", "gateway2|g1|c1@chat.orv.local")]
    public void The_login_address_takes_the_domain_of_the_sdk_target(string target, string expected)
    {
        string before = GlobalUtil.sTargetInfo;
        // The key is upper case while the test's target is "prod", so the lookup has to ignore
        // case.
        ChatSettings.ChatDomainByTarget["PROD"] = "chat.prod.example";
        ChatSettings.ChatDomainByTarget["dev"] = "chat.dev.example";
        try
        {
            GlobalUtil.sTargetInfo = target;
            Assert.Equal(expected, ChatClient.UserJid("g1", "c1"));
        }
        finally
        {
            // Both settings are static, so they are put back even when the assertion throws; Clear
            // empties the whole table.
            GlobalUtil.sTargetInfo = before;
            ChatSettings.ChatDomainByTarget.Clear();
        }
    }
}
