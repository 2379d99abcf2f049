using System.Collections.Generic;

namespace ORV;

/// <summary>A mail composed by the game for <see cref="SDKMail.SendMail(MailStruct, SDKMail.SDKMailCallBack, Dictionary{string, object})"/>.</summary>
public struct MailStruct
{
    public List<MailUserInfo> receivrInfoList;
    public MailInfo mailInfo;
    public MailUserInfo senderInfo;
}
