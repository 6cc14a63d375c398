using System.Collections;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Releases wave templates one after another, in a loop: while the game is not being played it waits; then it
/// creates the current wave at its own position, waits until every enemy of that wave is gone, removes the wave and
/// moves on to the next one (back to the first after the last).
/// </summary>
public sealed class WaveEmitter : Component
{
    /// <summary>Resource paths of the wave templates.</summary>
    public string[] m_waves = [];
    public int m_currentWave;
    public GameManager? m_manager;
    /// <summary>The wave on the field, if any.</summary>
    public GameObject? currentWaveObj;

    public override void Start()
    {
        if (m_waves.Length == 0) return;
        StartSequence(Run());
    }

    /// <summary>A stage is under way: the princess is up, nothing is paused and the stage has not ended.</summary>
    public static bool IsPlaying(GameManager? gm) =>
        gm != null && gm.playerAlive && !gm.isPaused && !gm.finalMonsterDead && !gm.defeatStarted;

    private IEnumerator Run()
    {
        m_manager ??= GameManager.InstanceOrNull;
        while (true)
        {
            while (!IsPlaying(m_manager)) yield return null;
            if (m_currentWave < 0 || m_currentWave >= m_waves.Length) m_currentWave = 0;
            var wave = scene.Instantiate(m_waves[m_currentWave], transform);
            wave.transform.position = transform.position;
            currentWaveObj = wave;
            while (!wave.isDestroyed && wave.transform.childCount > 0) yield return null;
            if (!wave.isDestroyed) Destroy(wave);
            currentWaveObj = null;
            m_currentWave = (m_currentWave + 1) % m_waves.Length;
            yield return null;
        }
    }
}
