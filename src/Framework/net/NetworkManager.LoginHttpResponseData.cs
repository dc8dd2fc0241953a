using System.Globalization;
using System.Text.Json;

namespace RuvoFramework;

public partial class NetworkManager
{
    /// <summary>The login server's reply: the game server's address, the login token and the pre-key, and the account facts.</summary>
    public class LoginHttpResponseData
    {
        public int status;
        public string? stoken;
        public byte[]? token;
        public string? skey;
        public byte[]? key;
        public string loginaddress = "";
        public int port;
        public int sid;
        public string? sname;
        public string? err;
        public string? e;
        public string? m;
        public string? u;
        public string? p;
        public bool bind_facebook;
        public bool bind_game_center;
        public bool has_bind;
        public bool bind_google_play;
        public bool bind_apple;

        /// <summary>
        /// Reads the reply's JSON object. Fails on text that is not a JSON object, on a token or key
        /// that is not hex, and on numbers and flags that do not read as such.
        /// </summary>
        public LoginHttpResponseData(string response)
        {
            using var document = JsonDocument.Parse(response);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the login reply is not a JSON object");

            if (Text(root, "status") is { } statusText)
                status = int.TryParse(statusText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
            if (Text(root, "token") is { } tokenText)
            {
                stoken = tokenText;
                token = GetBytesFromHex(tokenText);
            }
            if (Text(root, "key") is { } keyText)
            {
                skey = keyText;
                key = GetBytesFromHex(keyText);
            }
            if (Text(root, "address") is { } address)
            {
                var parts = address.Split(':');
                if (parts.Length == 2)
                {
                    loginaddress = parts[0];
                    port = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
                }
                else
                {
                    Engine.Debug.LogError("致命错误，收到的tcp链接地址无法解析出IP地址与端口");
                }
            }
            if (Text(root, "sid") is { } sidText) sid = int.Parse(sidText, NumberStyles.Integer, CultureInfo.InvariantCulture);
            sname = Text(root, "sname");
            e = Text(root, "e");
            m = Text(root, "m");
            u = Text(root, "u");
            p = Text(root, "p");
            err = Text(root, "err");
            bind_facebook = Flag(root, "bind_facebook");
            bind_game_center = Flag(root, "bind_game_center");
            bind_google_play = Flag(root, "bind_google_play");
            has_bind = Flag(root, "has_bind");
            bind_apple = Flag(root, "bind_apple");
        }

        /// <summary>Every two hex digits (either case) give one byte; an odd count or another character fails.</summary>
        public static byte[] GetBytesFromHex(string data) => Convert.FromHexString(data ?? throw new ArgumentNullException(nameof(data)));

        public static byte[] GetBytesFromBase64(string data) => Convert.FromBase64String(data ?? throw new ArgumentNullException(nameof(data)));

        /// <summary>A value as text: strings as they are, numbers in decimal, booleans as "True" or "False"; null when absent.</summary>
        static string? Text(JsonElement root, string name)
        {
            if (!root.TryGetProperty(name, out var value)) return null;
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.True => "True",
                JsonValueKind.False => "False",
                JsonValueKind.Null => null,
                _ => value.GetRawText(),
            };
        }

        static bool Flag(JsonElement root, string name) => Text(root, name) is { } text && bool.Parse(text);
    }
}
