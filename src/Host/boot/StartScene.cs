using Vantor.Engine;

/// <summary>Marks the start scene; it has no behaviour of its own.</summary>
public class StartScene : Behaviour { }
