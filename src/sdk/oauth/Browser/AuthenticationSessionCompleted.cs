using System;

namespace ORV.OAuth.Browser;

/// <summary>The native plug-in's completion call: the session's handle, the callback URL, an error code and message.</summary>
public delegate void AuthenticationSessionCompleted(IntPtr session, string callbackUrl, int errorCode, string errorMessage);
