/*
 * Measures one step of a headless engine host filled with small behaviours. Setup builds the
 * objects, starts routines on the first fifty and runs the host until start-up work is over, so
 * that Frame times only a repeated step. The spinners do trivial arithmetic, which leaves mostly
 * the engine's own dispatch in the figure.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Routines;

namespace PedalSprint.Bench;

/// <summary>One steady engine frame: 1,000 behaviours with both passes and 50 routines waiting frames or seconds.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const int Behaviours = 1_000;
    private const int Routines = 50;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < Behaviours; i++)
        {
            var spinner = new GameObject($"spinner {i}").AddComponent<Spinner>();
            if (i < Routines)
            {
                // Even indices wait a frame and odd ones wait seconds, 25 of each.
                spinner.StartCoroutine(i % 2 == 0 ? spinner.EveryFrame() : spinner.EverySoOften());
            }
        }
        // Past the first frames (Start, list growth) into the steady state.
        for (var i = 0; i < 120; i++)
        {
            // 120 steps of 1/60 s make two seconds of game time, enough for the timed routines to
            // resume many times.
            _host.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Shared by the timed routines, so a yield creates no new wait object; 0.05 s equals three
        /// steps.
        /// </summary>
        private static readonly WaitForSeconds s_pause = new(0.05f);
        private float _angle;
        private float _lean;
        private int _ticks;

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                _ticks++;
                yield return null;
            }
        }

        public IEnumerator EverySoOften()
        {
            while (true)
            {
                _ticks++;
                yield return s_pause;
            }
        }

        protected override void Update() => _angle += Time.deltaTime * 90f;

        protected override void LateUpdate() => _lean = _angle * 0.5f + _ticks;
    }
}
