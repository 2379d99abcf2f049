using System;
using Crypto;

namespace Net.Common
{
    /// <summary>
    /// Deployment settings shared by the TCP and the reliable-UDP classes. The default keys are supplied with
    /// the deployment (never built in): set them at start-up before creating clients or servers without a key.
    /// </summary>
    public static class NetSettings
    {
        /// <summary>The servers' public key text, used by clients created without one.</summary>
        public static string? DefaultRsaPub { get; set; }

        /// <summary>The servers' private key text, used by servers created without one.</summary>
        public static string? DefaultRsaKey { get; set; }

        /// <summary>Most reliable-UDP sessions one server keeps; datagrams of further new peers are dropped.</summary>
        public static int MaxUdpSessions { get; set; } = 4096;

        /// <summary>A reliable-UDP server session that receives nothing for this long is dropped.</summary>
        public static TimeSpan UdpSessionIdleTimeout { get; set; } = TimeSpan.FromMinutes(5);

        /// <summary>Writes a console line for every datagram received and sent (off: one line per datagram floods the log).</summary>
        public static bool TraceDatagrams { get; set; }

        internal static bool IsPublicKey(string? xml)
        {
            if (string.IsNullOrEmpty(xml))
            {
                return false;
            }
            try
            {
                return Rsa.CheckIsPub(xml);
            }
            catch (Exception)
            {
                return false;
            }
        }

        internal static bool IsKeyPair(string? xml)
        {
            if (string.IsNullOrEmpty(xml))
            {
                return false;
            }
            try
            {
                return Rsa.CheckIsKey(xml);
            }
            catch (Exception)
            {
                return false;
            }
        }
    }
}
