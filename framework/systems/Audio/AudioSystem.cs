/*
 * Two dictionaries keyed by asset name back the calls here. OnCreate fills them from the startup
 * lists, and the register methods can add more later. Calls by name go through GetAudioBank or
 * GetMixerControl, which return null for unknown or destroyed assets, so the call then does
 * nothing. Calls on groups walk the array made by LiveBanks. Banks played from here get this
 * object's Transform as parent, the same one the listener hangs from.
 */
using System.Numerics;
using Engine;

namespace VelmoLibrary;

/// <summary>
/// The framework's audio front: registers banks and mixer controls by asset name, creates the listener, and
/// plays, stops and pauses banks by name or category. Names that are not registered are ignored.
/// </summary>
public class AudioSystem : Singleton<AudioSystem>
{
    public List<AudioBank> m_StartupBanks = new();
    public List<AudioMixerControl> m_StartupMixerControls = new();
    private readonly Dictionary<string, AudioBank> m_Banks = new();
    private readonly Dictionary<string, AudioMixerControl> m_MixerControls = new();
    private Entity? m_Listener;

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (var bank in m_StartupBanks) RegisterBank(bank);
        foreach (var control in m_StartupMixerControls) RegisterMixerControl(control);
        m_Listener = new Entity("AudioListener");
        m_Listener.AddComponent<AudioListener>();
        m_Listener.Transform.SetParent(Transform, true);
        // Set after parenting, because SetParent may change how the position is held.
        m_Listener.Transform.Position = Vector3.Zero;
    }

    public void RegisterBank(AudioBank bank)
    {
        // The first bank under a name wins; a later one with the same name is dropped without
        // notice. The key is the name at this moment, so renaming the asset afterwards does not
        // change how it is found.
        if (bank != null) m_Banks.TryAdd(bank.Name, bank);
    }

    public void RegisterMixerControl(AudioMixerControl mixerControl)
    {
        if (mixerControl != null) m_MixerControls.TryAdd(mixerControl.Name, mixerControl);
    }

    /// <summary>
    /// Only forgets the name; the bank asset itself is not destroyed, unlike in UnregisterBankAll.
    /// </summary>
    public void UnregisterBank(string bankName) => m_Banks.Remove(bankName);

    public void UnregisterBankAll()
    {
        // Destroys the assets themselves, so other holders of these banks lose them too. Clearing
        // waits until after the walk, since changing the dictionary's entries during it could
        // break the enumeration.
        foreach (var bank in m_Banks.Values) DestroyImmediate(bank);
        m_Banks.Clear();
    }

    public void Play(string bankName) => GetAudioBank(bankName)?.Play(Transform);
    public void Play(string bankName, float volumeRate) => GetAudioBank(bankName)?.Play(Transform, volumeRate);
    public void Play(string bankName, float volumeRate, float fadeInTime) => GetAudioBank(bankName)?.Play(Transform, volumeRate, fadeInTime);

    public void Stop(string bankName) => GetAudioBank(bankName)?.Stop();
    public void Stop(string bankName, float fadeOutTime) => GetAudioBank(bankName)?.Stop(fadeOutTime);

    public void StopCategory(int category)
    {
        foreach (var bank in LiveBanks()) if (bank.m_Category == category) bank.Stop();
    }

    public void StopCategory(int category, float fadeOutTime)
    {
        foreach (var bank in LiveBanks()) if (bank.m_Category == category) bank.Stop(fadeOutTime);
    }

    public void StopAll()
    {
        foreach (var bank in LiveBanks()) bank.Stop();
    }

    public void StopAll(float fadeOutTime)
    {
        foreach (var bank in LiveBanks()) bank.Stop(fadeOutTime);
    }

    public void Pause(string bankName) => GetAudioBank(bankName)?.Pause();
    public void UnPause(string bankName) => GetAudioBank(bankName)?.UnPause();

    public void PauseAll()
    {
        foreach (var bank in LiveBanks()) bank.Pause();
    }

    public void UnPauseAll()
    {
        foreach (var bank in LiveBanks()) bank.UnPause();
    }

    public bool IsPlayingAny() => LiveBanks().Any(b => b.IsPlaying());

    /// <summary>
    /// An unknown control reads as 0, which can't be told apart from a real rate of 0.
    /// </summary>
    public float GetControlValue(string controlName) => GetMixerControl(controlName)?.GetValue() ?? 0f;
    public void SetControlValue(string controlName, float value) => GetMixerControl(controlName)?.SetValue(value);
    public void SetControlDefaultValue(string controlName) => GetMixerControl(controlName)?.SetDefault();

    public void SetControlDefaultValueAll()
    {
        // Walks the startup list and not the dictionary, so controls registered later keep their
        // current value.
        foreach (var control in m_StartupMixerControls)
        {
            if (IsAlive(control)) control.SetDefault();
        }
    }

    private AudioBank? GetAudioBank(string bankName)
        => m_Banks.TryGetValue(bankName, out var bank) && IsAlive(bank) ? bank : null;

    private AudioMixerControl? GetMixerControl(string controlName)
        => m_MixerControls.TryGetValue(controlName, out var control) && IsAlive(control) ? control : null;

    /// <summary>
    /// Copies to an array so that a bank registered or removed during a caller's loop can't
    /// invalidate the enumeration.
    /// </summary>
    private IEnumerable<AudioBank> LiveBanks() => m_Banks.Values.Where(IsAlive).ToArray();
}
