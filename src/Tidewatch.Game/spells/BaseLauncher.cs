using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Rendering;
using GameFlow;

namespace Spells;

/// <summary>
/// The common aiming: a ray from the camera through the pointer moves the preview marker to the point it hits
/// and shows the good look over ground, the bad look over water. A ray that hits nothing changes nothing, so a
/// release casts at the last ground point. Casting takes a spell from this launcher's own idle copies.
/// </summary>
public class BaseLauncher : SpellLauncher
{
    public Transform? previewObj;
    public SceneObject? GoodSprite;
    public SceneObject? BadSprite;
    public Template<Spell>? spellTemplate;
    public float maxRaycastDistance = 200f;
    public int rayLayers;
    public int waterLayer;
    public float mul = 0.05f;

    private readonly List<Spell> idle = new();
    private bool shown;
    private bool wasHit;
    private RaycastHit lastHit;
    private bool anyHit;
    private Ray lastRay;
    private Camera? cam;

    public bool Shown => shown;
    public bool WasHit => wasHit;
    public RaycastHit LastHit => lastHit;
    public Ray LastRay => lastRay;

    /// <summary>Spells made by this launcher so far (idle copies are reused).</summary>
    public int CreatedSpells { get; private set; }

    public override void ShowPreview(Vector2 mousePos)
    {
        if (shown) return;
        shown = true;
        wasHit = false;
        previewObj?.SceneObject.SetActive(true);
        SetLook(good: false);
        DragPreview(mousePos);
    }

    public override void DragPreview(Vector2 mousePos)
    {
        cam ??= SceneC.Instance?.Camera;
        if (!cam.Exists()) return;
        lastRay = cam!.ScreenPointToRay(mousePos);
        if (!PhysicsWorld.Of(Game).Raycast(lastRay, maxRaycastDistance, out var hit, rayLayers)) return;
        lastHit = hit;
        anyHit = true;
        if (previewObj != null) previewObj.Position = hit.Point - lastRay.Direction * mul;
        var water = (waterLayer & (1 << hit.Collider.Layer)) != 0;
        if (!water && !wasHit)
        {
            wasHit = true;
            SetLook(good: true);
        }
        else if (water && wasHit)
        {
            wasHit = false;
            SetLook(good: false);
        }
    }

    public override void HidePreview()
    {
        if (!shown) return;
        shown = false;
        previewObj?.SceneObject.SetActive(false);
    }

    public override bool Launch()
    {
        HidePreview();
        if (!wasHit || !anyHit || Holder == null) return false;
        var spell = TakeSpell(lastHit.Point);
        if (spell == null) return false;
        spell.Launch(Config, Holder);
        Waves.RaidLevel.Current?.WavesC?.Record.SpellCast();
        return true;
    }

    private void SetLook(bool good)
    {
        GoodSprite?.SetActive(good);
        BadSprite?.SetActive(!good);
    }

    private Spell? TakeSpell(Vector3 point)
    {
        Spell? spell = null;
        for (var i = idle.Count - 1; i >= 0; i--)
        {
            var s = idle[i];
            idle.RemoveAt(i);
            if (s.Exists())
            {
                spell = s;
                break;
            }
        }
        if (spell == null)
        {
            if (spellTemplate == null) return null;
            spell = spellTemplate.CreateCopy(point, Quaternion.Identity, Holder!.Transform);
            CreatedSpells++;
        }
        spell.Transform.Position = point;
        spell.Transform.Rotation = Quaternion.Identity;
        spell.owner = this;
        spell.SceneObject.SetActive(true);
        return spell;
    }

    /// <summary>A spell whose work and looks are over comes back here to be cast again.</summary>
    internal void Return(Spell spell)
    {
        spell.SceneObject.SetActive(false);
        if (!idle.Contains(spell)) idle.Add(spell);
    }
}
