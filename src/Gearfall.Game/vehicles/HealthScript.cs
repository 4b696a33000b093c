/*
 * Turns a vehicle's contacts into changes of currentHealth and into what follows once it falls
 * below zero. The collision and trigger handlers, and the roof check in GameCarController, lead to
 * Damage, which splits by tag into DamageEnemy and DamagePlayer. Either can clear the enabled flag
 * and start HideCar, which swaps in the wreck and, for an enemy, removes the object. OnEnable
 * looks up the manager, controller and bar, and Start fills the health. What happens to the player
 * also depends on the static checkpointname and lifeUsed of GameManagerScript, which belong to no
 * single vehicle.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Audio;
using Gearfall.Engine.Effects;
using Gearfall.Engine.Physics;
using Gearfall.Engine.UI;
using Gearfall.Platform.Cameras;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Game;

/// <summary>
/// Only Attack makes an enemy hurt the player on touch, in OnCollisionEnter. It is also value 0, so
/// an enemy whose ActionAfterHit was not set attacks.
/// </summary>
public enum EnemyAi { Attack = 0, Run = 1, None = 2 }

/// <summary>The three kill events of an enemy, by name; no field stores one.</summary>
public enum EnableAfter { AllEnemiesKilled = -1, ThisEnemyKilled = 0, NumberOfEnemies = 1 }

/// <summary>
/// Health of a vehicle that can be hurt: the player's (tag "Player") and enemies (tag "Enemy"). Takes
/// damage, swaps the intact look for the wreck, counts enemy kills, and on the player's side chooses
/// between a restart at the checkpoint, the revive offer and a failed level. Its trigger handler picks up
/// health packs and coins, reaches the finish and wakes hazards. The enabled flag is the alive flag: a
/// wreck still gets notifications and calls, but is never destroyed twice.
/// </summary>
public class HealthScript : Behaviour
{
    /// <summary>
    /// Above the default starting health, so one blast destroys a default enemy: 100 - 300 = -200.
    /// </summary>
    public const float ExplosiveDamage = 300f;
    /// <summary>The layer a destroyed enemy moves to.</summary>
    public const int WreckLayer = 19;

    public float startingHealth = 100f;
    public float currentHealth;
    public GameObject? destroyedObjects;
    public GameObject? NotDestroyedObjects;
    public GameObject? HealthBar;
    public GameObject? SmokeParticle;
    public GameObject? Wheel;
    public GameObject? BackCameraObject;
    public bool isBackCameraOn;
    public bool carRespawned;
    public GameManagerScript? gm;
    public CarController? rccar;
    public EnemyAi ActionAfterHit;
    public Vector3 pos;
    public Image? fuelbar;
    public GameObject? PartilcesRevival;
    /// <summary>
    /// Compared with the manager's running kill count when this enemy dies: with 2 here, NoOfKilled
    /// fires only if this death finds the count at 2.
    /// </summary>
    public int NoKilled;
    public TriggerEvents ThisKilled = new();
    public TriggerEvents AllKilled = new();
    public TriggerEvents NoOfKilled = new();
    /// <summary>
    /// Set for 5 seconds after a hit gets through DamagePlayer; while it is true, that method
    /// returns before the bar, the wreck test and the smoke.
    /// </summary>
    public bool damageactive;
    /// <summary>
    /// The health pack last taken, kept here because the delayed HealthDeactive and HealtheActive
    /// calls take no argument.
    /// </summary>
    public GameObject? g;
    public GameObject? gac;
    private TriggerEntries _entries = new();

    public override void Awake() => _entries = new TriggerEntries();

    public override void OnEnable()
    {
        gm = FindObjectOfType<GameManagerScript>(includeInactive: true);
        rccar = GetComponent<CarController>();
        var bar = World.Find("Canvas/InGame/Healthbar", includeInactive: true);
        if (bar != null && bar.transform.childCount > 0) fuelbar = bar.transform.GetChild(0).gameObject.GetComponent<Image>();
    }

    public override void Start()
    {
        carRespawned = false;
        // Overwrites whatever currentHealth held before, so startingHealth is the value to
        // configure.
        currentHealth = startingHealth;
    }

    // ------------------------------------------------------------ damage

    public void Damage(float damage)
    {
        currentHealth -= damage;
        if (CompareTag("Enemy")) DamageEnemy(damage);
        else if (CompareTag("Player")) DamagePlayer(damage);
    }

    private void DamageEnemy(float damage)
    {
        Log.Info("DamageDoneEnemy" + damage.ToString(CultureInfo.InvariantCulture));
        if (HealthBar != null)
        {
            var s = HealthBar.transform.localScale;
            // Only the Z scale carries the health: 30 left of 100 gives 0.3, while X and Y keep
            // their size.
            pos = new Vector3(s.X, s.Y, HealthFraction(currentHealth, startingHealth));
            HealthBar.transform.localScale = pos;
        }
        // Exactly zero is still alive: 100 health less 100 damage only brings smoke. The enabled
        // test keeps later hits on a wreck from counting the kill again.
        if (currentHealth < 0f && enabled)
        {
            gameObject.layer = WreckLayer;
            transform.Find("Collider")?.gameObject.SetActive(false);
            // Must come before the comparisons with EnemiesKilled further down, which need this
            // kill counted.
            gm?.IncreamentEnemies();
            HealthBar?.SetActive(false);
            if (rccar != null) rccar.enabled = false;
            foreach (var c in gameObject.Components)
                if (c is CarAIDriver or EnemyDamage) ((Behaviour)c).enabled = false;
            // Cleared before the kill events are invoked, so a listener that damages this enemy
            // again cannot run the destruction a second time.
            enabled = false;
            Wheel?.SetActive(false);
            StartCoroutine(HideCar(), nameof(HideCar));
            if (gm != null && gm.Total_Enemies == gm.EnemiesKilled) AllKilled.Invoke();
            if (gm != null && NoKilled == gm.EnemiesKilled) NoOfKilled.Invoke();
            ThisKilled.Invoke();
        }
        else if (currentHealth / startingHealth <= 0.5f) SmokeParticle?.SetActive(true);
    }

    private void DamagePlayer(float damage)
    {
        bool atCheckpoint = GameManagerScript.checkpointname != null;
        // With a checkpoint set, lifeUsed 0 leads to a respawn and 1 to the revive offer, each 2
        // seconds after the wreck. Both return ahead of the cooldown, the bar and the health test,
        // which run only without a checkpoint or at another lifeUsed.
        if (GameManagerScript.lifeUsed == 0 && atCheckpoint)
        {
            Wreck();
            Invoke(nameof(Respawn), 2f);
            return;
        }
        if (GameManagerScript.lifeUsed == 1 && atCheckpoint)
        {
            Wreck();
            Invoke(nameof(RevivePanel), 2f);
            return;
        }
        if (damageactive) return;
        Log.Info("DamageDonePlayer" + damage.ToString(CultureInfo.InvariantCulture));
        currentHealth -= damage;
        // The fill is measured against a fixed 100, not startingHealth: 40 health shows 0.4.
        if (fuelbar != null) fuelbar.fillAmount = currentHealth / 100f;
        if (currentHealth < 0f && enabled)
        {
            Wreck();
            gm?.StartCoroutine(nameof(GameManagerScript.LevelFailed));
        }
        else if (currentHealth / startingHealth <= 0.5f) SmokeParticle?.SetActive(true);
        damageactive = true;
        Invoke(nameof(Damagedelay), 5f);
        var director = World.FindWithTag("MainCamera")?.GetComponent<CameraDirector>();
        if (director != null) director.enabled = false;
        GameManagerScript.lifeUsed = 0;
    }

    private void Wreck()
    {
        if (rccar != null) rccar.enabled = false;
        enabled = false;
        Wheel?.SetActive(false);
        StartCoroutine(HideCar(), nameof(HideCar));
    }

    /// <summary>
    /// The share of health an enemy's bar shows, 0 to 1: below zero health the bar is empty, not turned
    /// inside out, and a vehicle given no starting health shows an empty bar rather than NaN.
    /// </summary>
    public static float HealthFraction(float current, float starting)
    {
        // Written as a negated comparison so that a NaN starting value is caught together with
        // zero and negative ones.
        if (!(starting > 0f)) return 0f;
        float f = current / starting;
        return float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 1f);
    }

    // ------------------------------------------------------------ restoring

    public void RestoreHealth()
    {
        currentHealth = startingHealth;
        if (fuelbar != null) fuelbar.fillAmount = startingHealth / 100f;
        SmokeParticle?.SetActive(false);
        if (PartilcesRevival != null)
        {
            PartilcesRevival.SetActive(true);
            // Replays the burst: the effect's own tweens and animator start again on activation.
            foreach (var t in PartilcesRevival.GetComponents<Tween>()) { t.ResetToBeginning(); t.PlayForward(); }
            // Stopped first, so a burst still running from an earlier pickup starts over.
            foreach (var e in PartilcesRevival.GetComponentsInChildren<ParticleEmitter>()) { e.Stop(); e.Play(); }
        }
    }

    /// <summary>
    /// Adds 30 percent of what is left, capped at the starting value: with 100 to start, 50 becomes
    /// 65, and 90 would be 117 but stays at 100.
    /// </summary>
    public void UpdateHealth() => currentHealth = MathF.Min(currentHealth * 1.3f, startingHealth);

    /// <summary>
    /// Brings the player back with half health, level and 3 units higher than the wreck lay, with
    /// physics moving the body again. It does not itself touch enabled, rccar or Wheel, which Wreck
    /// switched off.
    /// </summary>
    public void reSpawnPlayerCar()
    {
        currentHealth = startingHealth / 2f;
        NotDestroyedObjects?.SetActive(true);
        destroyedObjects?.SetActive(false);
        SmokeParticle?.SetActive(false);
        transform.rotation = Quaternion.Identity;
        transform.position += new Vector3(0f, 3f, 0f);
        var body = GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = false;
    }

    public void OnBackCamera()
    {
        isBackCameraOn = !isBackCameraOn;
        BackCameraObject?.SetActive(isBackCameraOn);
    }

    // ------------------------------------------------------------ delayed calls

    private void Respawn()
    {
        var ui = gm?.UIController?.GetComponent<UIController>();
        ui?.StartCoroutine(nameof(UIController.RevivePlayer));
    }

    private void RevivePanel() => gm?.UIController?.GetComponent<UIController>()?.OpenRevivePanel();
    private void Damagedelay() => damageactive = false;
    private void HealthDeactive() => g?.SetActive(false);
    private void HealtheActive() => g?.SetActive(true);

    // ------------------------------------------------------------ contacts

    public override void OnTriggerEnter(Collider other)
    {
        // Each collider of the vehicle reports the same entry; the rules below run once per entry.
        if (!_entries.Enter(other)) return;
        var o = other.gameObject;
        // Pickups, the finish and the hazards' triggers are the player's: an enemy driving through a coin row
        // or the finish gate takes nothing and completes nothing. Explosives hurt both.
        bool enemy = CompareTag("Enemy");
        // At full health the pack is left in place. A pack that is taken disappears after 1 second
        // and returns 10 seconds after the pickup.
        if (!enemy && o.CompareTag("Health") && currentHealth != startingHealth)
        {
            RestoreHealth();
            g = o;
            Invoke(nameof(HealthDeactive), 1f);
            Invoke(nameof(HealtheActive), 10f);
            var sound = o.GetComponent<AudioSource>();
            if (sound != null && !sound.isPlaying) sound.Play();
        }
        if (o.CompareTag("Explosive"))
        {
            if (enemy && gm != null) gm.CameraActive = false;
            o.GetComponent<ExplosiveBlast>()?.Explode();
            o.SetActive(false);
            Damage(ExplosiveDamage);
        }
        if (!enemy && o.CompareTag("ParticlesTag"))
        {
            // Switching the component on is the trigger itself: PArtscript shows and plays its
            // effects in OnEnable.
            foreach (var c in o.Components)
                if (c is Behaviour b && b.GetType().Name == "PArtscript") b.enabled = true;
        }
        if (!enemy && o.CompareTag("CompleteTag"))
        {
            gm?.UIController?.GetComponent<UIController>()?.InGameUI?.SetActive(false);
            gm?.GetComponent<Animator>()?.Play("Complete");
            StartCoroutine(dragforCar(), nameof(dragforCar));
            gm?.StartCoroutine(nameof(GameManagerScript.LevelComplete));
        }
        if (!enemy && o.CompareTag("Coin")) TakeCoin(o);
    }

    private void TakeCoin(GameObject coin)
    {
        AudioManager.Instance?.PlayCoinCollectSound();
        var box = coin.GetComponent<BoxCollider>();
        // The coin stays in the world for another second while it flies up, so its collider goes
        // first to prevent a second pickup.
        if (box != null) box.enabled = false;
        var spin = coin.GetComponent<RotationTween>();
        if (spin != null) spin.duration = 1f;
        var from = coin.transform.localPosition;
        // The rise lasts 1 second, the same as the delay before Destroy; change the two together.
        Tween.Position(coin, from, from + Vector3.UnitY * 25f, 1f, unscaled: false);
        Destroy(coin, 1f);
        gm?.CoinCollected(10);
    }

    public override void OnTriggerExit(Collider other)
    {
        // Exit is evaluated before the tag, so the entry record is updated for every collider that
        // leaves, not just hazards.
        if (!_entries.Exit(other) || !other.CompareTag("Hardles")) return;
        var mover = other.gameObject.GetComponent<MoveMe>();
        if (mover != null) mover.enabled = true;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (CompareTag("Player"))
        {
            if (collision.collider.CompareTag("Enemy"))
            {
                var enemy = collision.collider.GetComponentInParent<HealthScript>();
                if (enemy != null && enemy.ActionAfterHit == EnemyAi.Attack)
                {
                    float enemySpeed = collision.rigidbody?.velocity.Length() ?? 0f;
                    float ownSpeed = GetComponent<Rigidbody>()?.velocity.Length() ?? 0f;
                    // A fast enemy hitting a slow player costs 3, any other pairing 5: speeds 8
                    // and 2 give 3, 8 and 8 give 5. A missing body counts as speed 0.
                    Damage(enemySpeed > 5f && ownSpeed < 5f ? 3f : 5f);
                }
            }
            // Rounds to 1 only when the dot product exceeds 0.5, meaning a tilt of more than 120
            // degrees from upright: 150 degrees gives 0.87 and passes, 100 gives 0.17 and does
            // not. ResetCheck then applies its own roll test.
            if (Math.Round(Vector3.Dot(transform.up, -Vector3.UnitY), MidpointRounding.ToEven) >= 1) rccar?.ResetCheck();
        }
        if (other.CompareTag("Props")) Destroy(other, 7f);
        if (other.CompareTag("Explosive"))
        {
            other.GetComponent<ExplosiveBlast>()?.Explode();
            Damage(ExplosiveDamage);
        }
    }

    // ------------------------------------------------------------ sequences

    public IEnumerator HideCar()
    {
        // Health is set to zero inside, so a repeated call does not swap the look again.
        if (currentHealth < 0f)
        {
            currentHealth = 0f;
            var car = destroyedObjects?.transform.parent?.gameObject.GetComponentInParent<CarController>();
            // Moved up to the car before the intact look is hidden; a wreck nested under that look
            // would otherwise stay invisible with it.
            if (destroyedObjects != null && car != null) destroyedObjects.transform.SetParent(car.transform, worldPositionStays: true);
            NotDestroyedObjects?.SetActive(false);
            destroyedObjects?.SetActive(true);
        }
        yield return new WaitForSeconds(3f);
        // An enemy is removed after the 3 seconds; the player's object stays, since
        // reSpawnPlayerCar reuses it.
        if (CompareTag("Enemy")) Destroy(gameObject);
    }

    /// <summary>Brings the player's vehicle to a halt in the finish zone; every step starts another instance, so the drag added doubles each 0.4 s.</summary>
    public IEnumerator dragforCar()
    {
        var body = gm?.Vehicle?.GetComponent<Rigidbody>();
        if (body == null) yield break;
        // The shared drag value ends all the instances. From 0 it runs 0.01, 0.03, 0.07 and passes
        // 10 on the tenth step, about 3.6 seconds in.
        while (body.drag <= 10f)
        {
            body.drag += 0.01f;
            yield return new WaitForSeconds(0.4f);
            StartCoroutine(dragforCar(), nameof(dragforCar));
        }
    }
}
