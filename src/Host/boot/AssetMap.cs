using Vantor.Engine;

/// <summary>Holds references to assets so that they stay loaded while its object lives.</summary>
public class AssetMap : Behaviour
{
    public List<object> Assets = [];
}
