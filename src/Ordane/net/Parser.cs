using LitJson;

namespace Ordane.Net;

/// <summary>Turns the JSON array of an event packet into a <see cref="SocketIOEvent"/>. Keeps no state.</summary>
public class Parser
{
    /// <exception cref="SocketIOException">The array does not hold a name and at most one object or string argument.</exception>
    public SocketIOEvent Parse(JsonData? json)
    {
        if (json == null || !json.IsArray)
        {
            throw new SocketIOException("Invalid event payload. " + JsonText.KindName(json) + " received while expecting ARRAY");
        }
        if (json.Count is < 1 or > 2)
        {
            throw new SocketIOException("Invalid number of parameters received: " + json.Count);
        }
        JsonData? name = json[0];
        if (name == null || !name.IsString)
        {
            throw new SocketIOException("Invalid parameter type. " + JsonText.KindName(name) + " received while expecting STRING");
        }
        if (json.Count == 1)
        {
            return new SocketIOEvent((string)name);
        }
        JsonData? data = json[1];
        if (data == null || !(data.IsObject || data.IsString))
        {
            throw new SocketIOException("Invalid argument type. " + JsonText.KindName(data) + " received");
        }
        return new SocketIOEvent((string)name, data);
    }
}