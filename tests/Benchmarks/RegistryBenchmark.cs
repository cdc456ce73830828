/*
 * Compares the cost of entity turnover in an EntityManager with that of a hand-written list loop.
 * RunRegistry and RunList start from the same staggered population and add the same arrivals each
 * tick, so the difference lies in the bookkeeping. RegistryQuick reports the ratio of their times,
 * and the BenchmarkDotNet methods run the same two loops.
 */
using BenchmarkDotNet.Attributes;
using BraskEntity;

namespace Benchmarks;

/// <summary>
/// The entity registry under battle-like churn: 10,000 live entities, a tenth of them leaving and a
/// tenth arriving every tick, against a plain list loop doing the same work in the same run.
/// </summary>
public sealed class RegistryQuick : IQuickBenchmark
{
    public string Name => "registry";

    public IEnumerable<QuickMeasure> Run()
    {
        const int ticks = 2000;
        var bench = new RegistryChurn();
        // Each call builds its own population, so filling it is part of the time, spread over
        // 2,000 ticks.
        double registry = QuickRegistry.Time(() => bench.RunRegistry(ticks));
        double list = QuickRegistry.Time(() => bench.RunList(ticks));
        // Lower is better here: 1.5 means the registry takes half as long again as the list.
        yield return new QuickMeasure("registry churn 10k, 10% out and in per tick", registry / list,
            $"plain list loop {list * 1e6 / ticks:0.#} us/tick", "<= 1.5");
    }
}

[MemoryDiagnoser]
public class RegistryChurn
{
    public const int Live = 10_000;
    public const int Churn = Live / 10;

    /// <summary>Lives ten ticks, so at steady state a tenth of the population leaves each tick.</summary>
    sealed class Mortal : Entity
    {
        int _ticksLeft;
        public long Work;

        public Mortal(int ticksLeft) => _ticksLeft = ticksLeft;

        /// <summary>
        /// A Mortal made with 1 is flagged on its first update, one made with 10 on its tenth.
        /// </summary>
        public override void OnUpdated()
        {
            Work += _ticksLeft;
            if (--_ticksLeft <= 0) CanBeDestroyed = true;
        }
    }

    sealed class MortalRegistry : EntityManager<Mortal>
    {
        public override int Prefix => 100000;
    }

    [Params(500)]
    public int Ticks = 500;

    [Benchmark]
    public void Registry() => RunRegistry(Ticks);

    [Benchmark(Baseline = true)]
    public void PlainList() => RunList(Ticks);

    public void RunRegistry(int ticks)
    {
        var r = new MortalRegistry();
        // Lifetimes run from 1 to 10 in turn, so the first population leaves in batches of 1,000
        // instead of all at once.
        for (int i = 0; i < Live; i++) r.Add(new Mortal(1 + i % 10));
        for (int t = 0; t < ticks; t++)
        {
            for (int i = 0; i < Churn; i++) r.Add(new Mortal(10));
            r.Update();
        }
    }

    public void RunList(int ticks)
    {
        var list = new List<Mortal>();
        var dead = new List<Mortal>();
        int uid = 100000;
        for (int i = 0; i < Live; i++) list.Add(new Mortal(1 + i % 10) { UId = uid++ });
        for (int t = 0; t < ticks; t++)
        {
            for (int i = 0; i < Churn; i++) list.Add(new Mortal(10) { UId = uid++ });
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                // An entity flagged during its update stays in the list until the next tick's pass
                // collects it here.
                if (e.CanBeDestroyed) dead.Add(e);
                else e.OnUpdated();
            }
            // OnDestroyed has to come before the removal, which goes by Destroyed and not by
            // CanBeDestroyed.
            for (int i = 0; i < dead.Count; i++) dead[i].OnDestroyed();
            dead.Clear();
            // Removes the whole batch in one pass and keeps the order of the rest.
            list.RemoveAll(static e => e.Destroyed);
        }
    }
}
