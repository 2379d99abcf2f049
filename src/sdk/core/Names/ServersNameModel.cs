using ORV.Utils;

namespace ORV;

public sealed partial class Names
{
    /// <summary>One endpoint of a service as the name server gives it.</summary>
    public sealed class ServersNameModel
    {
        public string host = "";
        public string https_port = "";
        public string port = "";
        public string path = "";
        public string schema = "";
        public bool isCurrentUsing;

        /// <summary>
        /// An endpoint needs a host and a secure scheme (https or wss); plain http or ws is accepted
        /// only for loopback in the development configuration.
        /// </summary>
        public bool IsValid()
        {
            if (string.IsNullOrEmpty(schema) || string.IsNullOrEmpty(host)) return false;
            string scheme = schema.Trim().ToLowerInvariant();
            if (scheme is "https" or "wss") return true;
            return scheme is "http" or "ws" && SdkSettings.AllowLoopbackHttp && IsLoopback(host);
        }

        private static bool IsLoopback(string h) =>
            h == "localhost" || (System.Net.IPAddress.TryParse(h.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip));

        public string GetURL()
        {
            var sb = new System.Text.StringBuilder();
            if (!string.IsNullOrWhiteSpace(schema)) sb.Append(schema).Append("://");
            if (!string.IsNullOrWhiteSpace(host)) sb.Append(host);
            if (!string.IsNullOrWhiteSpace(https_port) && https_port != "443") sb.Append(':').Append(https_port);
            if (!string.IsNullOrWhiteSpace(path)) sb.Append(path);
            return sb.ToString();
        }
    }
}
