/*
 * Runs a boot with a compiled hot assembly and a scene whose ClassBind sets one field, then checks
 * through the log that the field held its value when RunGame read it. DLLMgr turns the DLL into
 * the .bytes file, which is installed together with the scene before the boot object is created
 * and hands over.
 */
using Ordane.Core;
using Ordane.Tests.Boot;

namespace Ordane.Tests.Binding;

/// <summary>The boot binds the game scene's declared classes after the assembly loads and before the game's entry runs.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class BootBindingTests : IDisposable
{
    /// <summary>
    /// RunGame fetches the weapon and logs its damage at once, so the line can show 7 only if the
    /// component was attached and filled beforehand.
    /// </summary>
    private const string Game = """
        using Ordane.Engine;

        namespace HotUpdateScripts
        {
            public class Weapon : MonoBehaviour
            {
                public int damage;
            }

            public static class Program
            {
                public static void RunGame()
                {
                    Weapon weapon = GameObject.Find("Armory").GetComponent<Weapon>();
                    Debug.Log("RunGame sees damage " + weapon.damage);
                }
            }
        }
        """;

    private const string Scene = """
        { "format": "ordane.scene", "version": 1, "name": "Game", "objects": [ { "id": 1, "name": "Armory", "components": [
          { "id": 2, "type": "Ordane.Core.ClassBind", "fields": { "scriptsToBind": [
            { "className": "Weapon", "fields": { "items": [ { "fieldType": "Number", "fieldName": "damage", "value": "7" } ] } } ] } } ] } ] }
        """;

    private readonly BootWorld _boot = new();

    public void Dispose() => _boot.Dispose();

    [Fact]
    public void TheGameSceneIsBoundBeforeRunGame()
    {
        string plain = _boot.Player.Folder.File("HotUpdateScripts.dll");
        File.WriteAllBytes(plain, HotCompiler.Compile(Game).Dll);
        // Both paths must be set before MakeBytes, which takes no arguments and whose output is
        // read back from BytesPath.
        DLLMgr.DllPath = plain;
        DLLMgr.BytesPath = _boot.Player.Folder.File("HotUpdateScripts.bytes");
        DLLMgr.MakeBytes();
        _boot.Install(File.ReadAllBytes(DLLMgr.BytesPath), gameScene: Scene);
        _boot.CreateBoot(key: CodeHostSettings.DevelopmentKey);
        _boot.HandOver();

        Assert.Contains("RunGame sees damage 7", _boot.Lines);
        Assert.Single(Ordane.Engine.EngineObject.FindObjectsOfType<ClassBindMgr>());
    }
}
