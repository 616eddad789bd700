/*
 * Works out the tile size and grid origin in texture coordinates, then lets one routine write a
 * tile's coordinates into the quad's mesh and wait between steps. Awake and each later enabling
 * reread the settings, and enabling or becoming visible starts the routine through StartAnimation.
 * The visibility flag ends the loop, while the started flag keeps a second routine from running
 * beside the first.
 */
using System.Collections;
using Engine;
using GameFrameWork;

/// <summary>
/// Steps a four-vertex quad's texture coordinates over a grid of equal tiles, one tile per step at
/// <see cref="Fps"/> tiles a second of game time, only while the quad is visible. Vertex order:
/// bottom-left, top-right, bottom-right, top-left. <see cref="Cols"/> or <see cref="Fps"/> below 1
/// disables the component (logged).
/// </summary>
public class QuadUVAnimation : Behaviour
{
    public int TileWidth = 128;
    public int TileHeight = 128;
    public int Fps = 30;
    public int StartX;
    public int StartY;
    public int OffsetIndex;
    public int Cols = 1;
    public int TileCount = 1;
    public bool IsLoop = true;

    internal bool isInizialised;
    internal float deltaFps;
    internal int frameIndex;
    internal bool isVisible;
    /// <summary>
    /// Stays true while Animate waits, even after the quad is hidden, so a quad that reappears
    /// before the wait ends continues with the same routine.
    /// </summary>
    internal bool isCorutineStarted;
    internal int TextureWidth;
    internal int TextureHeight;
    internal float UVTileWidth;
    internal float UVTileHeight;
    internal float UVStartX;
    internal float UVStartY;
    internal Mesh? quadMesh;

    private readonly Vector2[] _uv = new Vector2[4];

    public override void Awake()
    {
        UpdateProperty();
        isInizialised = true;
    }

    public override void OnEnable()
    {
        if (isInizialised)
        {
            UpdateProperty();
        }
        // UpdateProperty may just have switched the component off because of bad settings.
        if (!enabled)
        {
            return;
        }
        isVisible = true;
        StartAnimation();
    }

    public override void OnDisable()
    {
        isVisible = false;
        // Stopping the routine skips the last line of Animate, so the flag is cleared here;
        // otherwise StartAnimation would refuse to run after the next enabling.
        isCorutineStarted = false;
        StopAllRoutines();
    }

    public override void OnBecameVisible()
    {
        isVisible = true;
        StartAnimation();
    }

    public override void OnBecameInvisible() => isVisible = false;

    /// <summary>Reads the grid from the settings and the texture of the renderer's material.</summary>
    public void UpdateProperty()
    {
        if (Cols < 1 || Fps < 1)
        {
            LogManager.instance.LogError("QuadUVAnimation on " + gameObject.name + ": Cols " + Cols + " and Fps " + Fps + " must be at least 1; disabled");
            enabled = false;
            return;
        }
        deltaFps = 1f / Fps;
        Texture? tex = GetComponent<Renderer>()?.sharedMaterial?.GetTexture(Material.MainTexId);
        TextureWidth = tex?.width ?? 0;
        TextureHeight = tex?.height ?? 0;
        UVTileWidth = (float)TileWidth / TextureWidth;
        UVTileHeight = (float)TileHeight / TextureHeight;
        UVStartX = (float)StartX / TextureWidth;
        // StartY counts pixels down from the top, while v grows upwards: StartY 128 in a texture
        // 512 high gives 0.75.
        UVStartY = 1f - (float)StartY / TextureHeight;
        quadMesh = GetComponent<MeshFilter>()?.sharedMesh;
    }

    internal void FrameStep()
    {
        if (frameIndex >= TileCount)
        {
            frameIndex = 0;
        }
        // With Cols 4, frameIndex 5 and OffsetIndex 2, n is 7: row 1, column 3. For 128-pixel
        // tiles in a 512-pixel texture starting at 0, x0 is 0.75 and y0 is 1 - 0.25 - 0.25 = 0.5,
        // the tile's lower edge.
        int n = frameIndex + OffsetIndex;
        int row = n / Cols, column = n % Cols;
        float x0 = UVStartX + UVTileWidth * column;
        float y0 = UVStartY - UVTileHeight - UVTileHeight * row;
        if (quadMesh != null && quadMesh.vertexCount >= 4)
        {
            _uv[0] = new Vector2(x0, y0);
            _uv[1] = new Vector2(x0 + UVTileWidth, y0 + UVTileHeight);
            _uv[2] = new Vector2(x0 + UVTileWidth, y0);
            _uv[3] = new Vector2(x0, y0 + UVTileHeight);
            quadMesh.uv = _uv;
        }
        frameIndex++;
    }

    private void StartAnimation()
    {
        if (!isCorutineStarted && enabled && gameObject.activeInHierarchy)
        {
            StartRoutine(Animate());
        }
    }

    private IEnumerator Animate()
    {
        isCorutineStarted = true;
        while (isVisible && (IsLoop || frameIndex != TileCount))
        {
            FrameStep();
            // Without looping, the routine ends right after the last tile is written instead of
            // waiting one more step; frameIndex then equals TileCount, so a later start shows
            // nothing new.
            if (!(IsLoop || frameIndex != TileCount))
            {
                break;
            }
            yield return new WaitForSeconds(deltaFps);
        }
        isCorutineStarted = false;
    }
}
