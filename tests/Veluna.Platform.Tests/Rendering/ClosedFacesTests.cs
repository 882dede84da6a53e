/*
 * Checks that ClosedFaces.SortClosedFirst reorders an index array in place, putting the triangles
 * of closed shapes first, and returns how many indices they take up.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Rendering;

namespace Veluna.Platform.Tests.Rendering;

public class ClosedFacesTests
{
    [Fact]
    public void A_closed_box_leads_and_an_open_quad_follows()
    {
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-1, 2, 0), new Vector3(-1, 2, 1), new Vector3(1, 2, 1), new Vector3(1, 2, 0), Color.White);
        b.AddBox(Vector3.Zero, Vector3.One, Color.White);
        var mesh = b.Build("mixed");
        // A copy, so that the mesh's own order is still there to compare with after the sort.
        var indices = mesh.Indices.ToArray();

        var closed = ClosedFaces.SortClosedFirst(mesh.Positions, indices);

        Assert.Equal(indices.Length - 6, closed);
        // The quad's two triangles, at y = 2, come last.
        Assert.All(indices[closed..], i => Assert.Equal(2, mesh.Positions[i * 3 + 1]));
        // Both sides are put in order, so this shows that no index was lost or repeated, only
        // moved.
        Assert.Equal(mesh.Indices.Order(), indices.Order());
    }

    /// <summary>
    /// Six indices make one face, and dropping them opens the whole box: the other 30 count as open
    /// too, so the result is 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 36)]
    public void A_box_missing_a_face_is_open_and_a_whole_one_closed(bool dropFace, int expectedClosed)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Color.White);
        var mesh = b.Build("box");
        var indices = dropFace ? mesh.Indices[6..] : mesh.Indices.ToArray();

        Assert.Equal(expectedClosed, ClosedFaces.SortClosedFirst(mesh.Positions, indices));
    }
}
