/*
 * Runs one text through four masking functions of different modules and expects the same result
 * from them. The functions sit in one delegate array, so the test body stays free of module names
 * and a masker added to the array meets the same cases.
 */
using System;
using System.Collections.Generic;
using QEL;

namespace GameBootLogic.Tests;

/// <summary>The boot's, the account's, the SDK core's and the payment's maskers are one: same input, same output.</summary>
public class SecretMaskingEntryPointTests
{
    private static readonly Func<string, string>[] sEntryPoints =
    {
        LogRedactor.Redact,
        ORV.Utils.Redact.Text,
        ORV.Utils.TokenMask.Scrub,
        ORV.PayText.Redact,
    };

    /// <summary>
    /// A null secret marks text that must come through unchanged: an empty jwt value has nothing to
    /// hide, and code=404 in a download message is a status.
    /// </summary>
    [Theory]
    [InlineData("{\"password\":\"hunter2\"}", "hunter2", "{\"password\":\"******\"}")]
    [InlineData("{\"purchaseToken\":\"gp-tok-1\",\"order_id\":\"o1\"}", "gp-tok-1", "{\"purchaseToken\":\"******\",\"order_id\":\"o1\"}")]
    [InlineData("provider=gplay&pay_token=ptok-2&x=1", "ptok-2", "provider=gplay&pay_token=******&x=1")]
    [InlineData("{\"session_key\":\"sk-3\"}", "sk-3", "{\"session_key\":\"******\"}")]
    [InlineData("{\"verification_code\":\"73519\",\"code\":2001}", "73519", "{\"verification_code\":\"******\",\"code\":2001}")]
    [InlineData("Authorization: Bearer hdr-4", "hdr-4", "Authorization: Bearer ******")]
    [InlineData("launch ...&jwt=&url_scheme=game", null, "launch ...&jwt=&url_scheme=game")]
    [InlineData("download failed code=404 http_status=503", null, "download failed code=404 http_status=503")]
    public void Every_entry_point_masks_the_same_way(string text, string? secret, string expected)
    {
        var outputs = new List<string>();
        foreach (var mask in sEntryPoints) outputs.Add(mask(text));
        // Comparing with one expected text also proves the outputs equal to one another.
        Assert.All(outputs, o => Assert.Equal(expected, o));
        if (secret != null) Assert.All(outputs, o => Assert.DoesNotContain(secret, o, StringComparison.Ordinal));
    }
}
