/// <summary>A message sent through the application frame.</summary>
public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
}

public class Message : IMessage
{
    public Message(string name) : this(name, null, null) { }

    public Message(string name, object? body) : this(name, body, null) { }

    /// <summary>
    /// The shorter constructors end here, passing null for what they leave out.
    /// </summary>
    public Message(string name, object? body, string? type)
    {
        Name = name;
        Body = body;
        Type = type;
    }

    /// <summary>
    /// The name is fixed at construction, while a receiver may replace Body or Type on the same
    /// object.
    /// </summary>
    public string Name { get; }
    public object? Body { get; set; }
    public string? Type { get; set; }

    /// <summary>
    /// A null Body or Type prints as "null", so logging a bare message does not throw.
    /// </summary>
    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body is null ? "null" : Body.ToString()) +
        "\nType:" + (Type ?? "null");
}
