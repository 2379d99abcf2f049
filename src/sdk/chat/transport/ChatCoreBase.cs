using System;
using System.Globalization;
using System.Threading.Tasks;
using Engine;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// What both transports share: the login parameters they keep for reconnections, the check of
/// the user address and the login log line. Each transport connects in its own way.
/// </summary>
public abstract class ChatCoreBase : IChatCore
{
    private string? _clientID;
    private string? _userName;
    private string? _userID;
    private string? _password;
    private string? _serverUrl;
    private int _serverPort;
    private int _loginTimeout;
    private string? _chatDomain;

    protected string? ClientId => _clientID;
    protected string? Password => _password;
    protected string? ServerUrl => _serverUrl;
    protected int ServerPort => _serverPort;
    protected int LoginTimeout => _loginTimeout;

    /// <summary>The word that starts the transport's log lines.</summary>
    protected abstract string LogName { get; }

    /// <summary>Where the transport reports its outcomes and frames.</summary>
    protected abstract IChatCoreListener? Listener { get; set; }

    public void Init(IChatCoreListener listener)
    {
        _clientID = V3SDKManager.Instance.appInfo?.ClientId;
        Listener = listener;
    }

    public Task Login(string userID, string password, string serverUrl, int serverPort, int loginTimeout)
    {
        try
        {
            bool isSameUserConnect = _userID != null && string.Equals(_userID, userID, StringComparison.Ordinal);
            if (!ChatUserId.TrySplit(userID, out var name, out var domain))
            {
                Listener?.OnLoginFail(false, ConnectionMgr.ReconnectType.Login);
                LogUtil.I?.LogError(ChatUserId.FormatError);
                return Task.CompletedTask;
            }
            _userName = name;
            _chatDomain = domain;
            _userID = userID;
            _password = password;
            _serverUrl = serverUrl;
            _serverPort = serverPort;
            _loginTimeout = loginTimeout;
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "{0} Login clientId:{1}, userId:{2}, serverUrl:{3}, serverPort:{4}, loginTimeout:{5}",
                LogName, _clientID, _userID, _serverUrl, _serverPort, _loginTimeout));
            Connect(ConnectionMgr.ReconnectType.Login, false, isSameUserConnect).Forget();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    public abstract Task Connect(ConnectionMgr.ReconnectType type, bool autoReconnect, bool isSameUserConnect);

    public void SendMessage(string message) => Send(message);

    /// <summary>
    /// Sends one envelope text and tells which connection it left on: a number that no later connection of this
    /// transport takes again, or 0 when the text did not leave (no open connection). A transport that cannot tell
    /// its connections apart answers <see cref="Connection"/>.
    /// </summary>
    internal abstract int Send(string message);

    /// <summary>The connection whose answers can still arrive, 0 when there is none (see <see cref="Send"/>).</summary>
    internal abstract int Connection { get; }

    public abstract void Disconnect();

    public string? GetUserName() => _userName;

    public string? GetUserId() => _userID;

    public string? GetDomain() => _chatDomain;

    public override string ToString() => GetType().Name + "(" + _userID + ")";
}
