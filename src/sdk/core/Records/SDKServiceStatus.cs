/*
 * Starts with every service on and switches off those that the account's list does not name.
 * Nothing here turns a switch back on, so a later, longer list cannot restore a service; that
 * takes a new object.
 */
using System;
using System.Collections.Generic;

namespace ORV;

/// <summary>Per-service switches from the account's "opened_services"; only ever cleared.</summary>
public class SDKServiceStatus
{
    public bool AuthServiceOpened = true;
    public bool PayServiceOpened = true;
    public bool MessageServiceOpened = true;
    public bool ChatServiceOpened = true;
    public bool MailServiceOpened = true;
    public bool TranslateServiceOpened = true;
    public bool FileServerServiceOpened = true;

    public void SetSDKServiceStatus(List<object?>? openedServices)
    {
        // Searches the serialized list as one text, case-sensitively: a list of "auth" and "pay"
        // keeps those two and clears the other five.
        string text = MiniJSON.Serialize(openedServices);
        bool Has(string word) => text.Contains(word, StringComparison.Ordinal);
        if (!Has("auth")) AuthServiceOpened = false;
        if (!Has("pay")) PayServiceOpened = false;
        if (!Has("message")) MessageServiceOpened = false;
        if (!Has("chat")) ChatServiceOpened = false;
        if (!Has("mail")) MailServiceOpened = false;
        if (!Has("translate")) TranslateServiceOpened = false;
        if (!Has("fileserver")) FileServerServiceOpened = false;
    }
}
