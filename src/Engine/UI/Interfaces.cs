using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>Lets a component veto ray-cast hits on its object's graphics (custom shapes, holes).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>Changes a graphic's mesh after the graphic filled it (outlines, shadows, skews).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
