/// <summary>Marks the managers of the registry.</summary>
public interface IManager { }

/// <summary>The base of the managers: components on the manager host object, found by name.</summary>
public class Manager : Base, IManager { }
