// The results a scoreboard keeps: at most KEPT, the weakest dropped first.
const KEPT = 1000;
const SHOWN = 5;
const MAX_NAME = 24;
const MAX_POINTS = 1000;

class Board {
  constructor() {
    this.entries = [];
    this.count = 0;
  }

  // A result as sent by a player, checked; a string says why it is refused.
  static read(data) {
    if (data === null || typeof data !== "object") return "not an object";
    const name = typeof data.name === "string" ? data.name.replace(/[\u0000-\u001f\u007f]/g, "").trim().slice(0, MAX_NAME) : "";
    if (name.length === 0) return "no name";
    const score = data.score, misses = data.misses;
    if (!Number.isInteger(score) || score < 0 || score > MAX_POINTS) return "bad score";
    if (!Number.isInteger(misses) || misses < 0 || misses > MAX_POINTS) return "bad misses";
    return { name, score, misses, won: data.won === true };
  }

  add(entry) {
    this.entries.push({ ...entry, order: this.count++ });
    this.entries.sort(Board.better);
    if (this.entries.length > KEPT) this.entries.length = KEPT;
  }

  top() {
    return this.entries.slice(0, SHOWN).map((e) => ({ name: e.name, score: e.score, misses: e.misses }));
  }

  static better(a, b) {
    return b.score - a.score || a.misses - b.misses || a.order - b.order;
  }
}

module.exports = { Board };
