namespace Oriel.Engine;

/// <summary>A component that changes the mesh of the graphic on its object. Each time the
/// graphic rebuilds, after its <see cref="Graphic.OnPopulateMesh"/>, every enabled modifier on
/// the object runs in component order. Main thread, in the layout step.</summary>
public interface IMeshModifier
{
    void ModifyMesh(MeshBuilder mesh);
}
