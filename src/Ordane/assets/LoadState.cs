namespace Ordane.Content;

/// <summary>The stage of a request; states only move forward.</summary>
public enum LoadState
{
    Init = 0,
    LoadAssetBundle = 1,
    LoadAsset = 2,
    Loaded = 3,
    Unload = 4,
}