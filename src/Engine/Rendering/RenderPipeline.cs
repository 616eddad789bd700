namespace Engine;

/// <summary>Collects what the cameras see into a <see cref="RenderFrame"/> for the backend.</summary>
public static class RenderPipeline
{
    /// <summary>Queues from this one on are drawn back to front.</summary>
    public const int TransparentQueueStart = 2500;

    /// <summary>The passes of every enabled camera, ordered by depth (then by creation).</summary>
    public static RenderFrame Collect()
    {
        var frame = new RenderFrame { frameCount = Time.frameCount };
        foreach (Renderer r in RenderRegistry.renderers)
        {
            r.isVisible = false;
        }
        // The sort is stable: cameras of equal depth keep their creation order.
        foreach (Camera camera in Camera.allCameras.OrderBy(c => c.depth))
        {
            frame.passes.Add(CollectCamera(camera));
        }
        return frame;
    }

    /// <summary>One camera's pass.</summary>
    public static CameraPass CollectCamera(Camera camera)
    {
        Matrix4x4 view = camera.worldToCameraMatrix;
        var pass = new CameraPass
        {
            camera = camera,
            target = camera.targetTexture,
            pixelRect = camera.pixelRect,
            view = view,
            projection = camera.projectionMatrix,
            clearFlags = camera.clearFlags,
            clearColor = camera.backgroundColor,
        };
        var items = new List<(DrawItem item, int order, int index)>();
        int index = 0;
        foreach (Renderer r in RenderRegistry.renderers)
        {
            if (!r.drawable || (camera.cullingMask & (1 << r.gameObject.layer)) == 0)
            {
                continue;
            }
            Matrix4x4 world = r.transform.localToWorldMatrix;
            float depth = -view.MultiplyPoint3x4(new Vector3(world.m03, world.m13, world.m23)).z;
            switch (r)
            {
                case MeshRenderer mr:
                {
                    Mesh? mesh = mr.GetComponent<MeshFilter>()?.sharedMesh;
                    if (mesh == null || mesh.isDestroyed || mesh.vertexCount == 0)
                    {
                        continue;
                    }
                    int count = mr.materialCount;
                    for (int s = 0; s < mesh.subMeshCount; s++)
                    {
                        Material? m = count == 0 ? null : mr.SharedMaterialAt(Math.Min(s, count - 1));
                        items.Add((new DrawItem
                        {
                            renderer = r, kind = DrawKind.Mesh, mesh = mesh, subMesh = s, material = m, block = r.propertyBlock,
                            localToWorld = world, renderQueue = m?.renderQueue ?? 2000, viewDepth = depth,
                        }, r.sortingOrder, index++));
                    }
                    break;
                }
                case SpriteRenderer sr:
                {
                    Mesh? quad = sr.BuildQuad();
                    if (quad == null)
                    {
                        continue;
                    }
                    Material? m = sr.sharedMaterial;
                    Material? drawn = m;
                    MaterialPropertyBlock block = sr.drawBlock;
                    block.Clear();
                    if (r.propertyBlock != null)
                    {
                        block.table.CopyFrom(r.propertyBlock.table);
                    }
                    if (!block.HasProperty(Material.MainTexId))
                    {
                        block.SetTexture(Material.MainTexId, sr.sprite!.texture);
                    }
                    items.Add((new DrawItem
                    {
                        renderer = r, kind = DrawKind.Mesh, mesh = quad, material = drawn, block = block,
                        localToWorld = world, renderQueue = m?.renderQueue ?? 3000, viewDepth = depth,
                    }, r.sortingOrder, index++));
                    break;
                }
                case TextRenderer tr:
                {
                    if (tr.text.Length == 0)
                    {
                        continue;
                    }
                    Material? m = tr.sharedMaterial;
                    items.Add((new DrawItem
                    {
                        renderer = r, kind = DrawKind.Text, material = m, block = r.propertyBlock,
                        localToWorld = world, renderQueue = m?.renderQueue ?? 3000, viewDepth = depth,
                    }, r.sortingOrder, index++));
                    break;
                }
            }
            r.isVisible = true;
        }
        items.Sort((a, b) =>
        {
            int c = a.item.renderQueue.CompareTo(b.item.renderQueue);
            if (c != 0) return c;
            c = a.order.CompareTo(b.order);
            if (c != 0) return c;
            if (a.item.renderQueue >= TransparentQueueStart)
            {
                c = b.item.viewDepth.CompareTo(a.item.viewDepth);
                if (c != 0) return c;
            }
            return a.index.CompareTo(b.index);
        });
        pass.items.AddRange(items.Select(x => x.item));
        return pass;
    }
}
