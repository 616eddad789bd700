using System.Text;

namespace Engine;

/// <summary>An asset decoded from its file: the main object and its sub-assets (the sprites of an image).</summary>
internal sealed class DecodedAsset
{
    public DecodedAsset(EngineObject main, EngineObject[]? subAssets = null)
    {
        this.main = main;
        this.subAssets = subAssets ?? Array.Empty<EngineObject>();
    }

    public EngineObject main { get; }

    public EngineObject[] subAssets { get; }

    /// <summary>The main object, then the sub-assets.</summary>
    public IEnumerable<EngineObject> all => subAssets.Length == 0 ? new[] { main } : subAssets.Prepend(main);
}

/// <summary>Turns the stored file of an asset into the engine's objects, for bundles and built-in resources alike.</summary>
internal static class AssetDecoder
{
    /// <summary>
    /// The decoded asset, or null (logged as an error naming <paramref name="source"/>) when the file
    /// does not decode. Scenes decode to nothing: they are opened by name through the scene manager.
    /// </summary>
    public static DecodedAsset? Decode(AssetKind kind, byte[] data, string source, SpriteSheet? sheet)
    {
        string assetName = Path.GetFileNameWithoutExtension(source);
        try
        {
            switch (kind)
            {
                case AssetKind.Text:
                case AssetKind.Bytes:
                    return new DecodedAsset(new TextAsset(data) { name = assetName });
                case AssetKind.Template:
                {
                    GameObject go = Templates.Load(TextAsset.DecodeUtf8(data), source);
                    return new DecodedAsset(go);
                }
                case AssetKind.Texture:
                {
                    var texture = new Texture2D(1, 1) { name = assetName };
                    if (!texture.LoadImage(data))
                    {
                        Debug.LogError($"The image \"{source}\" cannot be decoded.");
                        return null;
                    }
                    return new DecodedAsset(texture, SpriteSheet.CreateSprites(texture, sheet));
                }
                case AssetKind.Material:
                {
                    Material material = TemplateReader.ReadMaterial(TextAsset.DecodeUtf8(data), source);
                    if (string.IsNullOrEmpty(material.name))
                    {
                        material.name = assetName;
                    }
                    return new DecodedAsset(material);
                }
                case AssetKind.Font:
                    return new DecodedAsset(new Font(data) { name = assetName });
                case AssetKind.Audio:
                    return new DecodedAsset(new AudioClip(data, Path.GetExtension(source).ToLowerInvariant()) { name = assetName });
                case AssetKind.Model:
                {
                    // The model's meshes are its sub-assets too: a mesh field may name the model ({"asset": "x.glb"}).
                    GameObject model = GltfModel.LoadTemplate(data, assetName);
                    EngineObject[] meshes = model.GetComponentsInChildren<MeshFilter>(true).Select(f => f.sharedMesh).OfType<EngineObject>().ToArray();
                    return new DecodedAsset(model, meshes);
                }
                case AssetKind.Manifest:
                {
                    AssetBundleManifest? manifest = AssetBundleManifest.FromJson(Encoding.UTF8.GetString(data), source);
                    return manifest == null ? null : new DecodedAsset(manifest);
                }
                default:
                    return null;
            }
        }
        catch (Exception e) when (e is TemplateFormatException or InvalidDataException)
        {
            Debug.LogError($"The asset \"{source}\" cannot be decoded: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The object of <paramref name="asset"/> usable as <paramref name="type"/>: the main object when it
    /// fits, else the first fitting sub-asset (named <paramref name="subName"/> when given), else null.
    /// </summary>
    public static EngineObject? Pick(DecodedAsset asset, Type? type, string? subName = null)
    {
        if (type == null || type.IsInstanceOfType(asset.main))
        {
            return asset.main;
        }
        foreach (EngineObject sub in asset.subAssets)
        {
            if (type.IsInstanceOfType(sub) && (subName == null || sub.name == subName))
            {
                return sub;
            }
        }
        return null;
    }
}
