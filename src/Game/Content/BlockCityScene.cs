/*
 * Lays out a 6 by 6 grid of pavement slabs with four randomly sized and coloured box buildings on
 * each, using static renderers. Build is an iterator: the work is done as the caller steps through
 * it, and the camera is made only after the last progress value, so it must be run to its end.
 */
using System.Numerics;

namespace CitySandbox.Game.Content;

/// <summary>A plain grid of blocks: the renderer's stress scene.</summary>
public static class BlockCityScene
{
    public static IEnumerable<float> Build(Scene scene)
    {
        GameServicesObject.Ensure();
        var ground = new SceneObject("Ground") { Layer = Layers.Terrain, Tag = "ground" };
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Size = new Vector3(400, 0.2f, 400);
        gr.Color = new Color(0.32f, 0.34f, 0.36f);
        gr.IsStatic = true;

        const int blocks = 6;
        const float pitch = 72f;
        for (int bx = 0; bx < blocks; bx++)
        {
            for (int bz = 0; bz < blocks; bz++)
            {
                var block = new SceneObject($"Block {bx},{bz}");
                // Centres run from -216 to 144 on both axes; a pitch of 72 with slabs 60 wide
                // leaves gaps of 12.
                block.Transform.Position = new Vector3((bx - blocks / 2f) * pitch, 0.1f, (bz - blocks / 2f) * pitch);
                var pave = block.AddComponent<MeshRenderer>();
                pave.Size = new Vector3(60, 0.3f, 60);
                pave.Color = new Color(0.78f, 0.78f, 0.76f);
                pave.IsStatic = true;
                for (int i = 0; i < 4; i++)
                {
                    float h = GameRandom.Range(8f, 50f);
                    var b = new SceneObject("Building") { Layer = Layers.Walls };
                    b.Transform.SetParent(block.Transform, false);
                    // i % 2 and i / 2 pick the four corners at 14 either side of the centre.
                    // Buildings are at most 24 wide, so at least 4 stays free between them, and h
                    // / 2 puts the base at the block's origin.
                    b.Transform.LocalPosition = new Vector3((i % 2 - 0.5f) * 28f, h / 2f, (i / 2 - 0.5f) * 28f);
                    var r = b.AddComponent<MeshRenderer>();
                    r.Size = new Vector3(GameRandom.Range(14f, 24f), h, GameRandom.Range(14f, 24f));
                    r.Color = new Color(GameRandom.Range(0.55f, 0.95f), GameRandom.Range(0.5f, 0.85f), GameRandom.Range(0.45f, 0.8f));
                    r.IsStatic = true;
                }
            }
            yield return (bx + 1f) / blocks;
        }

        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(-120, 60, -160);
        cam.Transform.LookAt(new Vector3(0, 10, 0));
        cam.AddComponent<Camera>().FieldOfView = 55f;
    }
}
