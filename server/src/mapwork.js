// A small pool of worker threads that read room maps. The queue is bounded and a
// job that runs too long restarts its worker, so no payload can hold the pool.
import os from 'node:os';
import { Worker } from 'node:worker_threads';

export const BUSY = 'Server sibuk, kirim denah lagi sebentar lagi';
export const SLOW = 'Denah terlalu rumit untuk diproses';

export class MapWork {
  /**
   * One core is left to the main thread: 1 core still gives one worker, 2 give one, and 3 or more
   * give two.
   */
  constructor({ size = Math.max(1, Math.min(2, os.availableParallelism() - 1)), queueMax = 32, jobMs = 5000, log = () => {} } = {}) {
    this.size = size;
    this.queueMax = queueMax;
    this.jobMs = jobMs;
    this.log = log;
    this.workers = []; // {w, job}
    this.queue = [];
    this.nextId = 1;
    this.closed = false;
  }

  get pending() { return this.queue.length + this.workers.filter(x => x.job).length; }

  // Resolves to {map} or {error}; never rejects.
  read(d) {
    if (this.closed) return Promise.resolve({ error: BUSY });
    // Only waiting jobs count here, so with two workers and the default queue up to 34 jobs can be
    // in hand.
    if (this.queue.length >= this.queueMax) return Promise.resolve({ error: BUSY });
    return new Promise(resolve => {
      this.queue.push({ id: this.nextId++, d, resolve });
      this.pump();
    });
  }

  spawn() {
    const slot = { w: new Worker(new URL('./mapworker.js', import.meta.url)), job: null, timer: null };
    // An idle worker must not keep the process from exiting.
    slot.w.unref();
    slot.w.on('message', m => this.done(slot, m));
    slot.w.on('error', e => { this.log('map worker failed:', e); this.restart(slot, { error: SLOW }); });
    slot.w.on('exit', () => { if (slot.job) this.restart(slot, { error: SLOW }); });
    this.workers.push(slot);
    return slot;
  }

  pump() {
    while (this.queue.length) {
      let slot = this.workers.find(x => !x.job);
      // Workers start on demand, which is also how one dropped by restart gets replaced.
      if (!slot && this.workers.length < this.size) slot = this.spawn();
      if (!slot) return;
      const job = this.queue.shift();
      slot.job = job;
      // The limit runs from the handover, so time spent in the queue is not counted, but a new
      // worker's startup is.
      slot.timer = setTimeout(() => this.restart(slot, { error: SLOW }), this.jobMs);
      try {
        slot.w.postMessage({ id: job.id, d: job.d });
      } catch {
        // a payload the structured clone refuses is not a map
        clearTimeout(slot.timer);
        slot.job = null;
        job.resolve({ error: 'Denah tidak valid' });
      }
    }
  }

  done(slot, m) {
    const job = slot.job;
    // An answer can arrive after its job timed out; the slot is then empty and the job already
    // resolved.
    if (!job || m.id !== job.id) return;
    clearTimeout(slot.timer);
    slot.job = null;
    if (m.crash) this.log('map read failed:', m.crash);
    job.resolve(m.map ? { map: m.map } : { error: m.error || 'Denah tidak valid' });
    this.pump();
  }

  restart(slot, answer) {
    clearTimeout(slot.timer);
    const job = slot.job;
    slot.job = null;
    // Leaving the list frees a place under size, so the pump below can spawn a fresh worker for
    // the next job.
    this.workers = this.workers.filter(x => x !== slot);
    slot.w.removeAllListeners('exit');
    slot.w.terminate().catch(() => {});
    if (job) job.resolve(answer);
    if (!this.closed) this.pump();
  }

  close() {
    // Set before the restarts, since restart would otherwise pump and could spawn new workers
    // during shutdown.
    this.closed = true;
    for (const job of this.queue.splice(0)) job.resolve({ error: BUSY });
    for (const slot of [...this.workers]) this.restart(slot, { error: BUSY });
  }
}
