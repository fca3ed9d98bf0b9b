/*
 * Pairs an event name, which the component's dispatch uses to look up the registered callbacks,
 * with an argument that stays null when only a name is given.
 */
using LitJson;

namespace Ordane.Net;

/// <summary>A named Socket.IO event with its optional argument.</summary>
public class SocketIOEvent
{
    public SocketIOEvent(string name)
        : this(name, null)
    {
    }

    public SocketIOEvent(string name, JsonData? data)
    {
        this.name = name;
        this.data = data;
    }

    public string name { get; set; }

    public JsonData? data { get; set; }

    public override string ToString() => $"[SocketIOEvent: name={name}, data={Packet.PayloadText(data)}]";
}
