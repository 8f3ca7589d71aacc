// Draws the console's charts: every <canvas data-chart="..."> carries its description as JSON
// ({type, labels, datasets: [{label, data, colour}], stacked, percent}).
"use strict";
document.addEventListener("DOMContentLoaded", () => {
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
            // About a dozen ticks, and always those that carry a date (the first, each midnight), which
            // Chart.js's own skipping could drop.
            ticks: {
              maxRotation: 0,
              autoSkip: false,
              callback: (_, i) => {
                const labels = spec.labels;
                const dated = j => j >= 0 && j < labels.length && labels[j].length > 5 && labels.some(l => l.length <= 5);
                const step = Math.max(1, Math.ceil(labels.length / 12));
                if (dated(i)) {
                  return labels[i];
                }
                // Beside a dated tick its neighbours give way.
                return i % step === 0 && !dated(i - 1) && !dated(i + 1) ? labels[i] : null;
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
