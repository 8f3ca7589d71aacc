// Draws the console's charts: every <canvas data-chart="..."> carries its description as JSON
// ({type, labels, datasets: [{label, data, colour}], stacked, percent}).
"use strict";

// The indices of the labels to show on an axis this many pixels wide: dated labels first (an hourly axis marks the
// date at the first hour and each midnight), then others at an even step, none closer than one label's width.
const tickCache = new Map();
function shownTicks(labels, width, ctx) {
  const key = labels.length + "|" + labels[0] + "|" + Math.round(width);
  if (tickCache.has(key)) {
    return tickCache.get(key);
  }
  ctx.save();
  const font = window.Chart.defaults.font;
  ctx.font = (font.size || 12) + "px " + font.family;
  const room = Math.max(...labels.map(l => ctx.measureText(l).width)) + 14;
  ctx.restore();
  const slot = labels.length > 0 ? width / labels.length : width;
  const step = Math.max(1, Math.ceil(room / Math.max(1, slot)));
  const hourly = labels.some(l => l.length <= 5);
  const dated = labels.map(l => hourly && l.length > 5);
  const shown = new Set();
  const clear = i => [...shown].every(j => Math.abs(i - j) >= step);
  labels.forEach((_, i) => { if (dated[i] && clear(i)) { shown.add(i); } });
  labels.forEach((_, i) => { if (i % step === 0 && clear(i)) { shown.add(i); } });
  tickCache.set(key, shown);
  return shown;
}
document.addEventListener("DOMContentLoaded", () => {
  // An action that takes away access asks first: <form data-confirm="question">.
  document.querySelectorAll("form[data-confirm]").forEach(form => form.addEventListener("submit", e => {
    if (!window.confirm(form.dataset.confirm)) {
      e.preventDefault();
    }
  }));
  const canvases = document.querySelectorAll("canvas[data-chart]");
  if (typeof window.Chart === "undefined") {
    canvases.forEach(c => c.replaceWith(Object.assign(document.createElement("p"), { className: "note", textContent: "No chart library in this build." })));
    return;
  }
  window.Chart.defaults.font.family = getComputedStyle(document.body).fontFamily;
  window.Chart.defaults.animation = false;
  canvases.forEach(canvas => {
    const spec = JSON.parse(canvas.dataset.chart);
    const line = spec.type === "line";
    new window.Chart(canvas, {
      type: spec.type,
      data: {
        labels: spec.labels,
        datasets: spec.datasets.map(d => ({
          label: d.label,
          data: d.data,
          borderColor: d.colour,
          backgroundColor: line ? d.colour + "33" : d.colour,
          borderWidth: line ? 2 : 0,
          pointRadius: line ? 3 : 0,
          spanGaps: false,
          tension: 0.2,
          fill: false,
        })),
      },
      options: {
        responsive: true,
        maintainAspectRatio: false,
        interaction: { mode: "index", intersect: false },
        plugins: { legend: { position: "bottom" } },
        scales: {
          x: {
            stacked: spec.stacked,
            // As many ticks as fit the axis's width without touching, and first those that carry a date (the first
            // hour, each midnight), which Chart.js's own skipping could drop.
            ticks: {
              maxRotation: 0,
              autoSkip: false,
              callback: function (_, i) {
                return shownTicks(spec.labels, this.width, this.ctx).has(i) ? spec.labels[i] : null;
              },
            },
          },
          y: {
            stacked: spec.stacked,
            beginAtZero: true,
            max: spec.percent ? 100 : undefined,
            ticks: { precision: 0, callback: v => spec.percent ? v + " %" : v },
          },
        },
      },
    });
    canvas.dataset.drawn = "true";
  });
});
